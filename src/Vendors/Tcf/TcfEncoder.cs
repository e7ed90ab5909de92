/*
 * Packs a TcString into base64url text by writing its fields to one BitWriter, in the order and
 * widths that TcfDecoder reads them; a change to either side has to be made in both. Id lists
 * first go through Sorted, which checks and orders them, and are then written as one bit per id
 * or, by way of Runs, as ranges. Vendor sections compare the two sizes, while purposes and special
 * features have a fixed number of bits and restrictions are written as ranges.
 */
namespace Vendors.Tcf;

/// <summary>
/// Writes the core segment of an IAB TCF version 2 string. Vendor sections take whichever of the bit field and
/// the range form is shorter. The consent form writes its strings with this; a value that the format cannot
/// hold is a programming error and throws <see cref="ArgumentException"/>.
/// </summary>
public static class TcfEncoder
{
    public static string Encode(TcString tc)
    {
        ArgumentNullException.ThrowIfNull(tc);
        if (tc.Version != TcString.CurrentVersion) throw new ArgumentException($"Only version {TcString.CurrentVersion} is written.", nameof(tc));

        var w = new BitWriter();
        w.Write(tc.Version, 6);
        w.Write(Deciseconds(tc.Created), 36);
        w.Write(Deciseconds(tc.LastUpdated), 36);
        w.Write(tc.CmpId, 12);
        w.Write(tc.CmpVersion, 12);
        w.Write(tc.ConsentScreen, 6);
        WriteLetters(w, tc.ConsentLanguage, nameof(tc.ConsentLanguage));
        w.Write(tc.VendorListVersion, 12);
        w.Write(tc.TcfPolicyVersion, 6);
        w.WriteBool(tc.IsServiceSpecific);
        w.WriteBool(tc.UseNonStandardTexts);
        WriteFlags(w, tc.SpecialFeatureOptIns, TcString.SpecialFeatureCount, nameof(tc.SpecialFeatureOptIns));
        WriteFlags(w, tc.PurposeConsents, TcString.PurposeCount, nameof(tc.PurposeConsents));
        WriteFlags(w, tc.PurposeLegitimateInterests, TcString.PurposeCount, nameof(tc.PurposeLegitimateInterests));
        w.WriteBool(tc.PurposeOneTreatment);
        WriteLetters(w, tc.PublisherCountryCode, nameof(tc.PublisherCountryCode));
        WriteVendors(w, tc.VendorConsents, nameof(tc.VendorConsents));
        WriteVendors(w, tc.VendorLegitimateInterests, nameof(tc.VendorLegitimateInterests));

        // The count goes first, as the decoder has no other way to know where the restrictions
        // end.
        w.Write(tc.PublisherRestrictions.Count, 12);
        foreach (var restriction in tc.PublisherRestrictions)
        {
            w.Write(restriction.PurposeId, 6);
            w.Write((int)restriction.Type, 2);
            WriteRanges(w, Runs(Sorted(restriction.Vendors, ushort.MaxValue, nameof(tc.PublisherRestrictions))));
        }
        return w.ToBase64Url();
    }

    /// <summary>
    /// Whole tenths of a second since 1970, cut rather than rounded: 1290 ms becomes 12, which
    /// decodes as 1200 ms.
    /// </summary>
    private static long Deciseconds(DateTimeOffset time)
    {
        long ms = time.ToUnixTimeMilliseconds();
        if (ms < 0) throw new ArgumentException("Times before 1970 cannot be written.");
        return ms / 100;
    }

    /// <summary>
    /// Writes 'A' as 0 through 'Z' as 25. Null, another length, lower case and letters outside
    /// ASCII fail the test and throw.
    /// </summary>
    private static void WriteLetters(BitWriter w, string? letters, string name)
    {
        if (letters is not { Length: 2 } || !char.IsAsciiLetterUpper(letters[0]) || !char.IsAsciiLetterUpper(letters[1]))
            throw new ArgumentException($"{name} must be two capital letters, not \"{letters}\".");
        w.Write(letters[0] - 'A', 6);
        w.Write(letters[1] - 'A', 6);
    }

    /// <summary>
    /// Writes exactly count bits whatever the list holds, so an empty list still takes up its full
    /// width and the next field stays in place.
    /// </summary>
    private static void WriteFlags(BitWriter w, IReadOnlyList<int> ids, int count, string name)
    {
        var set = new HashSet<int>(Sorted(ids, count, name));
        for (int i = 1; i <= count; i++) w.WriteBool(set.Contains(i));
    }

    /// <summary>
    /// Writes the highest id, the form bit and the shorter form. For the single id 100, ranges take
    /// 12 + 17 = 29 bits against 100, so ranges win; for 1, 2, 3 and 10 they take 12 + 33 + 17 = 62
    /// against 10, so the bit field does.
    /// </summary>
    private static void WriteVendors(BitWriter w, IReadOnlyList<int> ids, string name)
    {
        var sorted = Sorted(ids, ushort.MaxValue, name);
        int max = sorted.Length == 0 ? 0 : sorted[^1];
        var runs = Runs(sorted);
        // Twelve bits for the entry count, then a flag and a 16-bit id for a single, or a flag and
        // two ids for a run.
        int rangeBits = 12 + runs.Sum(run => run.Start == run.End ? 17 : 33);
        w.Write(max, 16);
        // The highest id is also the bit field's length. A tie goes to the bit field, and so does
        // an empty list, which then adds no bits after the form bit.
        if (rangeBits < max)
        {
            w.WriteBool(true);
            WriteRanges(w, runs);
        }
        else
        {
            w.WriteBool(false);
            var set = new HashSet<int>(sorted);
            for (int i = 1; i <= max; i++) w.WriteBool(set.Contains(i));
        }
    }

    private static void WriteRanges(BitWriter w, List<(int Start, int End)> runs)
    {
        w.Write(runs.Count, 12);
        foreach (var (start, end) in runs)
        {
            // The flag tells the decoder whether an end id follows, so it must agree with the
            // condition on the second write.
            w.WriteBool(start != end);
            w.Write(start, 16);
            if (start != end) w.Write(end, 16);
        }
    }

    /// <summary>
    /// Gives the ids ascending and without duplicates, which Runs and the highest-id lookup depend
    /// on. Once sorted, checking the first and last id is enough to prove the whole list in range.
    /// </summary>
    private static int[] Sorted(IReadOnlyList<int> ids, int max, string name)
    {
        var sorted = ids.Distinct().Order().ToArray();
        if (sorted.Length > 0 && (sorted[0] < 1 || sorted[^1] > max))
            throw new ArgumentException($"{name} holds an id outside 1 to {max}.");
        return sorted;
    }

    /// <summary>
    /// Joins neighbouring ids into inclusive runs: 1, 2, 3, 7, 8, 10 becomes 1-3, 7-8 and 10-10.
    /// The input must be sorted and distinct, since a repeated id would break a run in two.
    /// </summary>
    private static List<(int Start, int End)> Runs(int[] sorted)
    {
        var runs = new List<(int, int)>();
        // The loop header has no step because the inner ++i moves past at least one id on each
        // pass.
        for (int i = 0; i < sorted.Length;)
        {
            int start = sorted[i], end = start;
            while (++i < sorted.Length && sorted[i] == end + 1) end = sorted[i];
            runs.Add((start, end));
        }
        return runs;
    }
}
