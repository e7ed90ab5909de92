namespace Vendors.Tcf;

/// <summary>What a publisher restriction asks of the vendors it lists for one purpose.</summary>
public enum RestrictionType
{
    NotAllowed = 0,
    RequireConsent = 1,
    RequireLegitimateInterest = 2,
    Undefined = 3,
}

/// <summary>One publisher restriction: a purpose, what is restricted, and the vendors it applies to.</summary>
public sealed record PublisherRestriction(int PurposeId, RestrictionType Type, IReadOnlyList<int> Vendors);

/// <summary>
/// The core segment of an IAB TCF version 2 transparency-and-consent string. Id lists (purposes,
/// special features, vendors) are ascending and start at 1. Times are kept to the tenth of a second the
/// format stores.
/// </summary>
public sealed record TcString
{
    public const int CurrentVersion = 2;
    public const int PurposeCount = 24;
    public const int SpecialFeatureCount = 12;

    public int Version { get; init; } = CurrentVersion;
    public DateTimeOffset Created { get; init; } = DateTimeOffset.UnixEpoch;
    public DateTimeOffset LastUpdated { get; init; } = DateTimeOffset.UnixEpoch;
    public int CmpId { get; init; }
    public int CmpVersion { get; init; }
    public int ConsentScreen { get; init; }
    /// <summary>Two capital letters (ISO 639-1), such as "EN".</summary>
    public string ConsentLanguage { get; init; } = "EN";
    public int VendorListVersion { get; init; }
    public int TcfPolicyVersion { get; init; }
    public bool IsServiceSpecific { get; init; }
    public bool UseNonStandardTexts { get; init; }
    public IReadOnlyList<int> SpecialFeatureOptIns { get; init; } = Array.Empty<int>();
    public IReadOnlyList<int> PurposeConsents { get; init; } = Array.Empty<int>();
    public IReadOnlyList<int> PurposeLegitimateInterests { get; init; } = Array.Empty<int>();
    public bool PurposeOneTreatment { get; init; }
    /// <summary>Two capital letters (ISO 3166-1 alpha-2); "AA" when unknown.</summary>
    public string PublisherCountryCode { get; init; } = "AA";
    public IReadOnlyList<int> VendorConsents { get; init; } = Array.Empty<int>();
    public IReadOnlyList<int> VendorLegitimateInterests { get; init; } = Array.Empty<int>();
    public IReadOnlyList<PublisherRestriction> PublisherRestrictions { get; init; } = Array.Empty<PublisherRestriction>();

    public bool HasPurposeConsent(int purposeId) => Contains(PurposeConsents, purposeId);
    public bool HasPurposeLegitimateInterest(int purposeId) => Contains(PurposeLegitimateInterests, purposeId);
    public bool HasVendorConsent(int vendorId) => Contains(VendorConsents, vendorId);

    private static bool Contains(IReadOnlyList<int> ids, int id)
    {
        for (int i = 0; i < ids.Count; i++)
            if (ids[i] == id) return true;
        return false;
    }
}

/// <summary>The outcome of decoding: the string's fields, or why it could not be read.</summary>
public sealed record TcfDecodeResult(TcString? Value, string Error)
{
    public bool Success => Value is not null;

    internal static TcfDecodeResult Ok(TcString value) => new(value, "");
    internal static TcfDecodeResult Fail(string error) => new(null, error);
}
