using Engine.Data;
using Vendors.Tcf;

namespace Vendors.Consent;

/// <summary>The user's answer on the form: the purposes allowed, and whether everything was refused.</summary>
public sealed record ConsentChoice(IReadOnlyList<int> Purposes, bool RejectedAll)
{
    public static ConsentChoice AcceptAll() => new(ConsentStrings.Purposes.Select(p => p.Id).ToArray(), false);
    public static ConsentChoice RejectAll() => new(Array.Empty<int>(), true);
}

/// <summary>A purpose of the framework as the form lists it.</summary>
public sealed record ConsentPurpose(int Id, string Name);

/// <summary>
/// The IAB TCF values the consent form keeps in the app's preferences (on this platform the engine's preference
/// store, which the app-utility plugin reads): "IABTCF_TCString", "IABTCF_gdprApplies" and "IABTCF_AddtlConsent".
/// </summary>
public static class ConsentStrings
{
    public const string TcStringKey = "IABTCF_TCString";
    public const string GdprAppliesKey = "IABTCF_gdprApplies";
    public const string AdditionalConsentKey = "IABTCF_AddtlConsent";

    /// <summary>This form's registration as a consent management platform, and the lists it was built against.</summary>
    public const int CmpId = 300;
    public const int CmpVersion = 1;
    public const int VendorListVersion = 48;
    public const int TcfPolicyVersion = 4;
    public const string Language = "EN";

    public static readonly IReadOnlyList<ConsentPurpose> Purposes = new ConsentPurpose[]
    {
        new(1, "Store and/or access information on a device"),
        new(2, "Use limited data to select advertising"),
        new(3, "Create profiles for personalised advertising"),
        new(4, "Use profiles to select personalised advertising"),
        new(5, "Create profiles to personalise content"),
        new(6, "Use profiles to select personalised content"),
        new(7, "Measure advertising performance"),
        new(8, "Measure content performance"),
        new(9, "Understand audiences through statistics or combinations of data from different sources"),
        new(10, "Develop and improve services"),
        new(11, "Use limited data to select content"),
    };

    /// <summary>Purposes the partners may pursue on legitimate interest unless the user objects (refusing all).</summary>
    public static readonly IReadOnlyList<int> LegitimateInterestPurposes = new[] { 2, 7, 8, 9, 10, 11 };

    /// <summary>The vendors the game works with, by their framework id, and the providers outside the framework.</summary>
    public static readonly IReadOnlyList<int> PartnerVendors = new[] { 12, 28, 52, 91, 128, 273, 411, 1020 };
    public static readonly IReadOnlyList<int> AdditionalProviders = new[] { 3, 89, 149 };

    /// <summary>The TC string for a choice.</summary>
    public static TcString Build(ConsentChoice choice, DateTimeOffset now, DateTimeOffset? created = null)
    {
        ArgumentNullException.ThrowIfNull(choice);
        var purposes = choice.Purposes.Where(p => Purposes.Any(known => known.Id == p)).Distinct().Order().ToArray();
        var interests = choice.RejectedAll ? Array.Empty<int>() : LegitimateInterestPurposes.ToArray();
        return new TcString
        {
            Created = created ?? now,
            LastUpdated = now,
            CmpId = CmpId,
            CmpVersion = CmpVersion,
            ConsentScreen = 1,
            ConsentLanguage = Language,
            VendorListVersion = VendorListVersion,
            TcfPolicyVersion = TcfPolicyVersion,
            IsServiceSpecific = true,
            PurposeConsents = purposes,
            PurposeLegitimateInterests = interests,
            PublisherCountryCode = "AA",
            VendorConsents = purposes.Length > 0 ? PartnerVendors.ToArray() : Array.Empty<int>(),
            VendorLegitimateInterests = interests.Length > 0 ? PartnerVendors.ToArray() : Array.Empty<int>(),
        };
    }

    /// <summary>The additional-consent text: "2~" + the consented providers joined by '.' + "~dv.".</summary>
    public static string AdditionalConsent(ConsentChoice choice) =>
        "2~" + (choice.Purposes.Count > 0 ? string.Join(".", AdditionalProviders) : "") + "~dv.";

    /// <summary>Stores the answer and flushes the preferences, so a crash right after does not ask again.</summary>
    public static void Write(ConsentChoice choice, DateTimeOffset now, DateTimeOffset? created = null)
    {
        PreferenceStore.SetString(TcStringKey, TcfEncoder.Encode(Build(choice, now, created)));
        PreferenceStore.SetString(AdditionalConsentKey, AdditionalConsent(choice));
        PreferenceStore.SetInt(GdprAppliesKey, 1);
        PreferenceStore.Save();
    }

    /// <summary>The stored TC string, decoded; null when there is none or it cannot be read.</summary>
    public static TcString? ReadStored()
    {
        string stored = PreferenceStore.GetString(TcStringKey, "");
        return stored.Length == 0 ? null : TcfDecoder.Decode(stored).Value;
    }

    public static bool HasValidStoredConsent() => ReadStored() is not null;

    public static void Clear()
    {
        PreferenceStore.DeleteKey(TcStringKey);
        PreferenceStore.DeleteKey(AdditionalConsentKey);
        PreferenceStore.DeleteKey(GdprAppliesKey);
    }
}
