/*
 * Checks the decoder for TCF consent strings, and the encoder by decoding what it writes. Two
 * fixed strings pin the field layout, strings built from consent choices are taken there and back,
 * and damaged, cut or random input must come back as a failed result with a reason, not as an
 * exception. Decoded is the shared way in for strings that must be valid. WithVendorRange, Bits
 * and Field build strings bit by bit without the encoder, so that ranges can be malformed on
 * purpose.
 */
using Vendors.Consent;
using Vendors.Tcf;

namespace Vendors.Tests.Tcf;

public sealed class TcfDecoderTests
{
    // The format document's example: no purposes, no vendors, English, vendor list 23, policy 2.
    private const string PublishedExample = "COw4XqLOw4XqLAAAAAENAXCAAAAAAAAAAAAAAAAAAAAA";

    // Written bit by bit with a separate tool: vendor consents as ranges (1-3, 10, 755-760), legitimate interests
    // as a bit field (2, 5), one publisher restriction (purpose 2, consent required, vendors 10-12).
    private const string HandMade = "CP4chVAP60ebQEsACBDECWEoAOLAAEPgAAYgF8QA4AAgAGAAqBeYF8AAKSACEgAwAKAAw";

    [Fact]
    public void The_published_example_reads_field_by_field()
    {
        var tc = Decoded(PublishedExample);

        Assert.Equal(2, tc.Version);
        // Timestamps count tenths of a second since the Unix epoch, hence the factor of 100 to get
        // milliseconds.
        Assert.Equal(DateTimeOffset.UnixEpoch.AddMilliseconds(15852468875L * 100), tc.Created);
        Assert.Equal(tc.Created, tc.LastUpdated);
        Assert.Equal((0, 0, 0), (tc.CmpId, tc.CmpVersion, tc.ConsentScreen));
        Assert.Equal("EN", tc.ConsentLanguage);
        Assert.Equal(23, tc.VendorListVersion);
        Assert.Equal(2, tc.TcfPolicyVersion);
        Assert.False(tc.IsServiceSpecific);
        Assert.Empty(tc.PurposeConsents);
        Assert.Empty(tc.PurposeLegitimateInterests);
        Assert.Empty(tc.VendorConsents);
        // Letters are stored as six-bit numbers with A as 0, so a country code left at zero reads
        // as "AA".
        Assert.Equal("AA", tc.PublisherCountryCode);
        Assert.Empty(tc.PublisherRestrictions);
    }

    [Fact]
    public void Ranges_bit_fields_and_publisher_restrictions_read_as_written()
    {
        var tc = Decoded(HandMade);

        Assert.Equal(new DateTimeOffset(2024, 1, 15, 10, 0, 0, TimeSpan.Zero), tc.Created);
        Assert.Equal(new DateTimeOffset(2024, 3, 1, 12, 30, 0, TimeSpan.Zero), tc.LastUpdated);
        Assert.Equal((300, 2, 1), (tc.CmpId, tc.CmpVersion, tc.ConsentScreen));
        Assert.Equal(("DE", "DE"), (tc.ConsentLanguage, tc.PublisherCountryCode));
        Assert.Equal((150, 4), (tc.VendorListVersion, tc.TcfPolicyVersion));
        Assert.True(tc.IsServiceSpecific);
        Assert.Equal(new[] { 1 }, tc.SpecialFeatureOptIns);
        Assert.Equal(new[] { 1, 2, 3, 7, 9, 10 }, tc.PurposeConsents);
        Assert.Equal(new[] { 2, 7, 8, 9, 10, 11 }, tc.PurposeLegitimateInterests);
        Assert.True(tc.HasPurposeConsent(9));
        Assert.False(tc.HasPurposeConsent(4));
        // The ranges are expanded to single ids in ascending order, both ends included: 755-760
        // gives six.
        Assert.Equal(new[] { 1, 2, 3, 10, 755, 756, 757, 758, 759, 760 }, tc.VendorConsents);
        Assert.Equal(new[] { 2, 5 }, tc.VendorLegitimateInterests);
        var restriction = Assert.Single(tc.PublisherRestrictions);
        Assert.Equal((2, RestrictionType.RequireConsent), (restriction.PurposeId, restriction.Type));
        Assert.Equal(new[] { 10, 11, 12 }, restriction.Vendors);
    }

    [Theory]
    [InlineData(PublishedExample + ".IFoEUQQgAIQwgIwQABAEAAAAOIAACAIAAAAQAIAgEAACEAAAAAgAQBAAAAAAAGBAAgAAAAAAAFAAECAAAgAAQARAEQAAAAAJAAIAAgAAAYQEAAAQmAgBC3ZAYzUw")]
    [InlineData(PublishedExample + "==")]
    [InlineData("  " + PublishedExample + "\n")]
    public void Later_segments_padding_and_surrounding_space_leave_the_core_as_it_is(string text)
    {
        // The vendor list version stands for the whole core here: 23 comes out only if the text
        // around the core was dropped first.
        Assert.Equal(23, Decoded(text).VendorListVersion);
    }

    /// <summary>
    /// Both theories below map these names through the same switch, where any name but "all" and
    /// "none" gives the partial choice.
    /// </summary>
    public static TheoryData<string> StandInChoices => new() { "all", "none", "some" };

    [Theory]
    [MemberData(nameof(StandInChoices))]
    public void Strings_the_consent_form_writes_decode_to_what_it_meant(string which)
    {
        var choice = which switch
        {
            "all" => ConsentChoice.AcceptAll(),
            "none" => ConsentChoice.RejectAll(),
            _ => new ConsentChoice(new[] { 1, 7, 9 }, false),
        };
        // The 300 ms can be stored exactly in tenths of a second; 350 ms could not, and the
        // equality check on the dates below would fail.
        var now = new DateTimeOffset(2025, 6, 1, 8, 30, 0, 300, TimeSpan.Zero);
        // Created lies three days before now, so a mix-up of the two timestamps would show.
        var meant = ConsentStrings.Build(choice, now, created: now.AddDays(-3));

        var tc = Decoded(TcfEncoder.Encode(meant));

        Assert.Equal(meant.PurposeConsents, tc.PurposeConsents);
        Assert.Equal(meant.PurposeLegitimateInterests, tc.PurposeLegitimateInterests);
        Assert.Equal(meant.VendorConsents, tc.VendorConsents);
        Assert.Equal(meant.VendorLegitimateInterests, tc.VendorLegitimateInterests);
        Assert.Equal((ConsentStrings.CmpId, ConsentStrings.VendorListVersion, ConsentStrings.TcfPolicyVersion), (tc.CmpId, tc.VendorListVersion, tc.TcfPolicyVersion));
        Assert.Equal((now.AddDays(-3), now), (tc.Created, tc.LastUpdated));
        Assert.Equal("EN", tc.ConsentLanguage);
    }

    [Theory]
    [MemberData(nameof(StandInChoices))]
    public void Written_strings_are_whole_bytes_that_a_strict_base64url_reader_takes(string which)
    {
        var choice = which switch
        {
            "all" => ConsentChoice.AcceptAll(),
            "none" => ConsentChoice.RejectAll(),
            _ => new ConsentChoice(new[] { 1, 7, 9 }, false),
        };
        string text = TcfEncoder.Encode(ConsentStrings.Build(choice, new DateTimeOffset(2025, 6, 1, 8, 30, 0, TimeSpan.Zero)));

        // Four characters hold three bytes. One left over would carry 6 bits, less than a byte, so
        // that length can't come from whole bytes.
        Assert.NotEqual(1, text.Length % 4);
        byte[] bytes = System.Buffers.Text.Base64Url.DecodeFromChars(text);
        string standard = text.Replace('-', '+').Replace('_', '/');
        // The padding fills up to a multiple of four: a remainder of 2 adds two signs, 3 adds one,
        // and the outer % 4 turns the 4 of an even length into none.
        Assert.Equal(bytes, Convert.FromBase64String(standard + new string('=', (4 - standard.Length % 4) % 4)));
        // The same bytes written back give the same text: the padding bits are zero.
        Assert.Equal(text, System.Buffers.Text.Base64Url.EncodeToString(bytes));
    }

    [Fact]
    public void The_encoder_takes_ranges_for_sparse_vendors_and_a_bit_field_for_dense_ones()
    {
        // As a bit field, id 4000 alone would need 4000 bits, some 667 characters, so a text under
        // 70 proves the range form.
        var sparse = new TcString { VendorConsents = new[] { 4000 }, ConsentLanguage = "FR" };
        // Twenty separate even ids: as ranges they would take 20 × 17 = 340 bits, against 40 as a
        // bit field.
        var dense = new TcString { VendorConsents = Enumerable.Range(1, 40).Where(i => i % 2 == 0).ToArray() };

        string sparseText = TcfEncoder.Encode(sparse);
        Assert.True(sparseText.Length < 70, sparseText);
        Assert.Equal(new[] { 4000 }, Decoded(sparseText).VendorConsents);
        Assert.Equal(dense.VendorConsents, Decoded(TcfEncoder.Encode(dense)).VendorConsents);
    }

    /// <summary>
    /// The reasons follow the order of the checks: empty text, core segment, alphabet, then the
    /// fields. Character positions count from zero, so the '*' after twelve characters is at 12.
    /// Spaces are trimmed only at the ends; one inside is reported by its code point.
    /// </summary>
    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData(".IFoEUQQgAIQw", "no core segment")]
    [InlineData("COw4XqLOw4Xq*AAAAAENAXCAAAAAAAAAAAAAAAAAAAAA", "not base64url: character '*' at position 12")]
    [InlineData("COw4XqLOw4XqLAAAAAENAXCAAAAAAAAAAAAA+AAAAAAA", "not base64url: character '+'")]
    [InlineData("COw4XqLOw4XqLAAAAAE\u00e9AXCAAAAAAAAAAAAAAAAAAAAA", "not base64url")]
    [InlineData("COw4XqLOw4XqL AAAAENAXCAAAAAAAAAAAAAAAAAAAAA", "U+0020")]
    [InlineData("BOw4XqLOw4XqLAAAAAENAXCAAAAAAAAAAAAAAAAAAAAA", "version 1")]
    [InlineData("COw4XqLOw4XqLAAAAA_NAXCAAAAAAAAAAAAAAAAAAAAA", "consent language is not two letters")]
    [InlineData("C", "truncated")]
    [InlineData("COw4XqLOw4XqLAAAAAENAXCAAAAAAAAAAAAAAAAAAAA", "truncated")]
    public void Bad_input_gives_a_clear_failure(string? text, string reason)
    {
        var result = TcfDecoder.Decode(text);

        Assert.False(result.Success);
        Assert.Null(result.Value);
        Assert.Contains(reason, result.Error);
        // TryDecode must agree with Decode on the same input, down to the error text.
        Assert.False(TcfDecoder.TryDecode(text, out var value, out string error));
        Assert.Null(value);
        Assert.Equal(result.Error, error);
    }

    [Theory]
    [InlineData(PublishedExample)]
    [InlineData(HandMade)]
    public void Every_cut_short_string_fails_as_truncated(string whole)
    {
        // Starts at 1 because an empty prefix is reported as empty, not truncated. The published
        // example needs 213 bits up to the vendor section, 17 for each of two empty vendor
        // sections and 12 for the restriction count. Those 259 bits take 44 characters, so 43 with
        // their 258 bits are already too few.
        for (int length = 1; length < whole.Length; length++)
        {
            var result = TcfDecoder.Decode(whole[..length]);
            Assert.False(result.Success, $"a prefix of {length} characters decoded");
            Assert.Contains("truncated", result.Error);
        }
    }

    [Fact]
    public void A_range_that_runs_backwards_or_past_the_highest_vendor_is_refused()
    {
        // Vendor consents: max id 10, one range 8-3; then one 5-12 under max 10.
        Assert.Contains("bad range 8-3", TcfDecoder.Decode(WithVendorRange(10, 8, 3)).Error);
        Assert.Contains("bad range 5-12", TcfDecoder.Decode(WithVendorRange(10, 5, 12)).Error);
        // Vendor ids start at 1, so a range at 0 is refused although it runs neither backwards nor
        // past the maximum.
        Assert.Contains("bad range 0-0", TcfDecoder.Decode(WithVendorRange(10, 0, 0)).Error);
    }

    [Fact]
    public void Random_text_never_throws_out_of_the_decoder()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        // The fixed seed gives the same texts on each run, so a failure can be repeated.
        var random = new Random(20240601);
        for (int i = 0; i < 3000; i++)
        {
            // The upper bound is exclusive: lengths run from 0 to 159, and the empty text is among
            // the possible inputs.
            var chars = new char[random.Next(0, 160)];
            for (int c = 0; c < chars.Length; c++) chars[c] = alphabet[random.Next(alphabet.Length)];
            // A valid version keeps most of them going past the first field.
            if (chars.Length > 0 && i % 2 == 0) chars[0] = 'C';
            var result = TcfDecoder.Decode(new string(chars));
            // A result is either a value with an empty error or an error without a value, never a
            // mix.
            Assert.Equal(result.Success, result.Value is not null);
            Assert.Equal(result.Success, result.Error.Length == 0);
        }
    }

    private static TcString Decoded(string text)
    {
        var result = TcfDecoder.Decode(text);
        Assert.True(result.Success, result.Error);
        return result.Value!;
    }

    // The published example's purpose fields, then a vendor-consent section in range form with one range.
    private static string WithVendorRange(int max, int start, int end)
    {
        // The widths are the core's fields in order, from the 6-bit version to the 12-bit
        // publisher country. They add up to 213 bits, where the vendor consents begin.
        string bits = Bits(PublishedExample)[..(6 + 36 + 36 + 12 + 12 + 6 + 12 + 12 + 6 + 1 + 1 + 12 + 24 + 24 + 1 + 12)];
        // Highest id, a 1 for range form, a count of one, a 1 for a start and end pair instead of
        // a single id, then both ends. That makes 62 bits, and start and end are not checked here,
        // so bad ranges get through to the decoder.
        bits += Field(max, 16) + "1" + Field(1, 12) + "1" + Field(start, 16) + Field(end, 16);
        // An empty legitimate-interest section, highest id 0 in bit-field form, and no publisher
        // restrictions. Without them a range the decoder accepted would end in a truncation error.
        bits += Field(0, 16) + "0" + Field(0, 12);
        // Fills the last six-bit group: 213 + 62 + 29 = 304 bits leave a remainder of 4, so two
        // zeros make 306, or 51 characters. The outer % 6 adds nothing when the length already
        // fits.
        bits += new string('0', (6 - bits.Length % 6) % 6);
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        return string.Concat(Enumerable.Range(0, bits.Length / 6).Select(i => alphabet[Convert.ToInt32(bits.Substring(i * 6, 6), 2)]));
    }

    private static string Bits(string text)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        // Turns a character into its six-bit index, 'C' into 000010. The text may hold only
        // characters of the alphabet: IndexOf gives -1 for others, which prints as 32 ones and
        // shifts all that follows.
        return string.Concat(text.Select(c => Convert.ToString(alphabet.IndexOf(c), 2).PadLeft(6, '0')));
    }

    /// <summary>
    /// PadLeft only lengthens: Field(1, 12) gives eleven zeros and a 1, but a value too large for
    /// its width keeps its extra bits and shifts the fields after it.
    /// </summary>
    private static string Field(int value, int bits) => Convert.ToString(value, 2).PadLeft(bits, '0');
}
