/*
 * Turns a consent string into a TcString, or into a failed result with a message. Decode cuts the
 * text down to its core segment, maps its characters to six-bit values and hands them to Read,
 * which takes the fields off one BitReader in stream order. That order is the format itself, so a
 * read that is moved, dropped or given another width shifts all that follow it. Reads past the end
 * are noted in Overran, which Check turns into a FormatException; Decode catches those and makes
 * them results. One Expansion per call adds up the ids that ranges ask for.
 */
namespace Vendors.Tcf;

/// <summary>
/// Reads the core segment of an IAB TCF version 2 string: base64url text of fixed-width bit fields
/// (version, created, updated, CMP id and version, consent screen, language, vendor-list version, policy
/// version, special features, purpose consents and legitimate interests, publisher country, vendor consents and
/// legitimate interests as a bit field or ranges, publisher restrictions). Segments after the first '.' are
/// not read. Bad input gives a failed result with the reason; nothing is thrown.
/// </summary>
public static class TcfDecoder
{
    // Ranges may name any id up to 65535; a string that asks for more ids than this in total is refused
    // rather than expanded.
    private const int MaxExpandedIds = 1 << 20;

    /// <summary>
    /// Wraps Decode in the try pattern: on failure value is null and error holds the reason, on
    /// success error is empty.
    /// </summary>
    public static bool TryDecode(string? text, out TcString? value, out string error)
    {
        var result = Decode(text);
        value = result.Value;
        error = result.Error;
        return result.Success;
    }

    public static TcfDecodeResult Decode(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return TcfDecodeResult.Fail("The TC string is empty.");
        string core = text.Trim();
        // A string without a dot is all core segment; one that starts with a dot leaves nothing
        // and fails below.
        int dot = core.IndexOf('.');
        if (dot >= 0) core = core[..dot];
        // Padding is dropped because '=' carries no bits and would otherwise be reported as a bad
        // character.
        core = core.TrimEnd('=');
        if (core.Length == 0) return TcfDecodeResult.Fail("The TC string has no core segment.");

        // Each character stands for six bits, so one byte per character holds the value 0 to 63.
        // 'C' is 2, which is why a version 2 string begins with that letter.
        var sextets = new byte[core.Length];
        for (int i = 0; i < core.Length; i++)
        {
            int v = Base64Url.Decode(core[i]);
            // The position counts from 0 in the trimmed text, not in the text as passed in.
            if (v < 0) return TcfDecodeResult.Fail($"The TC string is not base64url: character {Describe(core[i])} at position {i}.");
            sextets[i] = (byte)v;
        }

        var reader = new BitReader(sextets);
        var state = new Expansion();
        // Read and its helpers report bad content by throwing FormatException, which lets them
        // stop from inside nested loops; the message becomes the result's error.
        try
        {
            return Read(reader, state);
        }
        catch (FormatException e)
        {
            return TcfDecodeResult.Fail(e.Message);
        }
    }

    private static TcfDecodeResult Read(BitReader r, Expansion state)
    {
        // The version is settled before anything else is read, because the layout below holds for
        // version 2 alone.
        int version = r.ReadInt(6);
        Check(r, "the version");
        if (version != TcString.CurrentVersion)
            return TcfDecodeResult.Fail($"The TC string is version {version}; only version {TcString.CurrentVersion} is read.");

        var created = Deciseconds(r.Read(36));
        var updated = Deciseconds(r.Read(36));
        int cmpId = r.ReadInt(12);
        int cmpVersion = r.ReadInt(12);
        int consentScreen = r.ReadInt(6);
        string language = Letters(r, "consent language");
        int vendorListVersion = r.ReadInt(12);
        int policyVersion = r.ReadInt(6);
        bool serviceSpecific = r.ReadBool();
        bool nonStandardTexts = r.ReadBool();
        var specialFeatures = Flags(r, TcString.SpecialFeatureCount);
        var purposes = Flags(r, TcString.PurposeCount);
        var purposeInterests = Flags(r, TcString.PurposeCount);
        bool purposeOneTreatment = r.ReadBool();
        string country = Letters(r, "publisher country code");
        // One check covers the fixed fields since the version, as Overran stays readable after the
        // reads; nothing read here is used before it.
        Check(r, "the purpose fields");

        var vendorConsents = VendorSection(r, "vendor consents", state);
        var vendorInterests = VendorSection(r, "vendor legitimate interests", state);

        int restrictionCount = r.ReadInt(12);
        Check(r, "the publisher restrictions");
        // The count comes from the input and may be as high as 4095, so the starting capacity is
        // capped at 64 and the list grows only as entries are really read.
        var restrictions = new List<PublisherRestriction>(Math.Min(restrictionCount, 64));
        for (int i = 0; i < restrictionCount; i++)
        {
            int purpose = r.ReadInt(6);
            // Two bits give 0 to 3, and RestrictionType names all four, so the cast cannot yield
            // an undefined value.
            var type = (RestrictionType)r.ReadInt(2);
            Check(r, "a publisher restriction");
            // A restriction has no highest vendor id of its own, so the limit is the largest a
            // 16-bit id can be.
            var vendors = Ranges(r, maxId: ushort.MaxValue, "a publisher restriction", state);
            restrictions.Add(new PublisherRestriction(purpose, type, vendors));
        }

        return TcfDecodeResult.Ok(new TcString
        {
            Version = version,
            Created = created,
            LastUpdated = updated,
            CmpId = cmpId,
            CmpVersion = cmpVersion,
            ConsentScreen = consentScreen,
            ConsentLanguage = language,
            VendorListVersion = vendorListVersion,
            TcfPolicyVersion = policyVersion,
            IsServiceSpecific = serviceSpecific,
            UseNonStandardTexts = nonStandardTexts,
            SpecialFeatureOptIns = specialFeatures,
            PurposeConsents = purposes,
            PurposeLegitimateInterests = purposeInterests,
            PurposeOneTreatment = purposeOneTreatment,
            PublisherCountryCode = country,
            VendorConsents = vendorConsents,
            VendorLegitimateInterests = vendorInterests,
            PublisherRestrictions = restrictions,
        });
    }

    /// <summary>
    /// Reads the highest id and a form bit, then either one bit per id or a list of ranges. A
    /// highest id of 0 in bit-field form takes no more bits and gives an empty list.
    /// </summary>
    private static IReadOnlyList<int> VendorSection(BitReader r, string what, Expansion state)
    {
        int maxVendorId = r.ReadInt(16);
        bool isRange = r.ReadBool();
        Check(r, what);
        if (!isRange)
        {
            var ids = Flags(r, maxVendorId);
            Check(r, what);
            return ids;
        }
        return Ranges(r, maxVendorId, what, state);
    }

    /// <summary>
    /// Expands range entries into single ids. The sorted set keeps the result ascending and free of
    /// duplicates even when entries overlap or come out of order: 5-7 followed by 3-5 gives 3, 4,
    /// 5, 6, 7.
    /// </summary>
    private static IReadOnlyList<int> Ranges(BitReader r, int maxId, string what, Expansion state)
    {
        int entries = r.ReadInt(12);
        Check(r, what);
        var ids = new SortedSet<int>();
        for (int i = 0; i < entries; i++)
        {
            bool isRange = r.ReadBool();
            int start = r.ReadInt(16);
            // A single id has no end field in the stream; using start as its end lets both kinds
            // share the checks and the loop.
            int end = isRange ? r.ReadInt(16) : start;
            Check(r, what);
            if (start < 1 || end < start || end > maxId)
                throw new FormatException($"The TC string has a bad range {start}-{end} in {what} (ids run from 1 to {maxId}).");
            // Counted before the ids are added, so an excessive request stops before its
            // expansion. Overlapping ids count each time they are named.
            state.Count(end - start + 1, what);
            for (int id = start; id <= end; id++) ids.Add(id);
        }
        return ids.ToArray();
    }

    /// <summary>
    /// Reads one bit per id, the first bit being id 1. After an overrun the ids are dropped, and
    /// the caller's Check reports the truncation.
    /// </summary>
    private static int[] Flags(BitReader r, int count)
    {
        var ids = new List<int>();
        for (int i = 1; i <= count; i++)
            if (r.ReadBool()) ids.Add(i);
        return r.Overran ? Array.Empty<int>() : ids.ToArray();
    }

    /// <summary>
    /// Reads two six-bit letters where 0 is 'A' and 25 is 'Z', so 4 and 13 give "EN". The
    /// truncation check comes first, so a string cut short here is not reported as having bad
    /// letters.
    /// </summary>
    private static string Letters(BitReader r, string what)
    {
        int first = r.ReadInt(6);
        int second = r.ReadInt(6);
        Check(r, "the " + what);
        if (first > 25 || second > 25) throw new FormatException($"The TC string's {what} is not two letters.");
        return new string(new[] { (char)('A' + first), (char)('A' + second) });
    }

    /// <summary>
    /// The largest 36-bit value is about 218 years of tenths, so the sum stays well inside the
    /// range of DateTimeOffset.
    /// </summary>
    private static DateTimeOffset Deciseconds(long value) => DateTimeOffset.UnixEpoch.AddMilliseconds(value * 100);

    private static void Check(BitReader r, string what)
    {
        if (r.Overran) throw new FormatException($"The TC string is truncated: it ends inside {what}.");
    }

    /// <summary>
    /// Control and white-space characters are shown by code, a tab as U+0009, to keep the message
    /// readable.
    /// </summary>
    private static string Describe(char c) => char.IsControl(c) || char.IsWhiteSpace(c) ? $"U+{(int)c:X4}" : $"'{c}'";

    /// <summary>
    /// Running total across both vendor sections and all restrictions of one string. Sixteen full
    /// ranges of 65535 ids make 1048560 and pass; a seventeenth goes over the limit of 1048576.
    /// </summary>
    private sealed class Expansion
    {
        private int _total;

        public void Count(int ids, string what)
        {
            _total += ids;
            if (_total > MaxExpandedIds) throw new FormatException($"The TC string lists more ids than it can hold ({what}).");
        }
    }
}
