/*
 * Pins down the exact results of JSON reading and writing, of the stable hash and of the number,
 * dictionary and constant helpers. The JSON tests need no set-up, as they only pass values through
 * JsonUtility. The second class holds an SdkHarness, because one of its tests saves a hash and
 * reads it back. Many expected values are edge cases of type, range or rounding, so a change in
 * one of them means a change in what callers read or store.
 */
using Engine.Maths;
using ZorvaneSDK.Utilities;

namespace Sdk.Tests;

public sealed class JsonUtilityTests
{
    /// <summary>
    /// The type of a number depends on its form and size. Whole numbers become int if they fit,
    /// then long, then double: 2147483648 is one above int.MaxValue and reads as long, and
    /// 18446744073709551616 is beyond long and reads as double. A fraction or an exponent gives a
    /// double even for a whole value, so 1e3 is 1000d.
    /// </summary>
    public static TheoryData<string, object?> Reads => new()
    {
        { "42", 42 },
        { "-7", -7 },
        { "2147483647", int.MaxValue },
        { "2147483648", 2147483648L },
        { "-9223372036854775808", long.MinValue },
        { "9223372036854775807", long.MaxValue },
        { "18446744073709551616", 18446744073709551616d },
        { "1.5", 1.5 },
        { "-0.25", -0.25 },
        { "1e3", 1000d },
        { "2.5E-3", 0.0025 },
        { "6.02e+23", 6.02e23 },
        { "3.141592653589793", 3.141592653589793 },
        { "true", true },
        { "false", false },
        { "null", null },
        { " \t\r\n 7 \r\n", 7 },
        { "\"plain\"", "plain" },
        { "\"q\\\" b\\\\ s\\/ \\b\\f\\n\\r\\t\"", "q\" b\\ s/ \b\f\n\r\t" },
        { "\"\\u00e9\\u4E2D\"", "é中" },
        { "\"\\ud83d\\ude00\"", "😀" },
        { "0", 0 },
        { "-0.5", -0.5 },
        { "0e2", 0d },
        { "1" + new string('0', 300), 1e300 },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Reads_values(string json, object? expected)
    {
        var value = JsonUtility.Deserialize(json);
        Assert.Equal(expected, value);
        // The type is compared on its own, so a long 7 in place of an int 7 fails. For null both
        // sides are null.
        Assert.Equal(expected?.GetType(), value?.GetType());
    }

    [Fact]
    public void Reads_objects_and_arrays_into_dictionaries_and_lists()
    {
        var value = JsonUtility.Deserialize("{\"a\": [1, 2.5, \"x\", null, {}], \"b\": {\"c\": false}, \"big\": 12345678901}");

        var root = Assert.IsType<Dictionary<string, object?>>(value);
        Assert.Equal(new object?[] { 1, 2.5, "x", null, new Dictionary<string, object?>() }, Assert.IsType<List<object?>>(root["a"]));
        Assert.Equal(false, Assert.IsType<Dictionary<string, object?>>(root["b"])["c"]);
        Assert.Equal(12345678901L, root["big"]);
    }

    /// <summary>
    /// Blank text gives null instead of an exception, unlike the malformed text below.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void Blank_text_reads_as_nothing(string? json) => Assert.Null(JsonUtility.Deserialize(json));

    /// <summary>
    /// Covers unclosed or badly separated structures, text after the value, unknown words and
    /// escapes, raw control characters in strings and keys, and leading zeros. 1e999 and the long
    /// last number are well formed but too large for a finite double, and they fail instead of
    /// becoming infinity; a one with 300 zeros still reads.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1")]
    [InlineData("[1,2")]
    [InlineData("\"open")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{a:1}")]
    [InlineData("[1 2]")]
    [InlineData("nul")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("1e999")]
    [InlineData("0x10")]
    [InlineData("\"\\x\"")]
    [InlineData("\"\\u12\"")]
    [InlineData("1 2")]
    [InlineData("]")]
    [InlineData("\"tab\there\"")]
    [InlineData("\"line\nbreak\"")]
    [InlineData("{\"k\u0000\": 1}")]
    [InlineData("01")]
    [InlineData("-012")]
    [InlineData("00.5")]
    [InlineData("[1, 007]")]
    [InlineData("1" + "000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000"
        + "000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000"
        + "000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000")]
    public void Malformed_text_fails_clearly(string json) => Assert.Throws<FormatException>(() => JsonUtility.Deserialize(json));

    [Fact]
    public void Deep_nesting_from_outside_fails_instead_of_overflowing_the_stack()
    {
        // A stack overflow cannot be caught in .NET and would end the whole test process, so the
        // reader has to stop at some depth with an ordinary exception.
        string json = new string('[', 100_000) + new string(']', 100_000);
        Assert.Throws<FormatException>(() => JsonUtility.Deserialize(json));
    }

    /// <summary>
    /// Characters outside ASCII and control characters are written as escapes, while the slash
    /// stays as it is. NaN and the infinities become null, because JSON has no form for them. A
    /// float is written at its own precision, so 0.1f gives 0.1 and not the longer digits of its
    /// double value, and enums are written by name.
    /// </summary>
    public static TheoryData<object?, string> Writes => new()
    {
        { null, "null" },
        { "text", "\"text\"" },
        { 'c', "\"c\"" },
        { "q\" b\\ s/ \b\f\n\r\t", "\"q\\\" b\\\\ s/ \\b\\f\\n\\r\\t\"" },
        { "é\u0001", "\"\\u00e9\\u0001\"" },
        { true, "true" },
        { false, "false" },
        { 1.5f, "1.5" },
        { 0.1f, "0.1" },
        { float.NaN, "null" },
        { float.PositiveInfinity, "null" },
        { double.NegativeInfinity, "null" },
        { double.NaN, "null" },
        { 0.1, "0.1" },
        { 1e-7, "1E-07" },
        { 2.5m, "2.5" },
        { (byte)200, "200" },
        { (short)-3, "-3" },
        { 7u, "7" },
        { long.MaxValue, "9223372036854775807" },
        { ulong.MaxValue, "18446744073709551615" },
        { DayOfWeek.Monday, "\"Monday\"" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_values(object? value, string expected) => Assert.Equal(expected, JsonUtility.Serialize(value));

    [Fact]
    public void Writes_lists_and_dictionaries_nested()
    {
        var value = new Dictionary<string, object?>
        {
            ["list"] = new List<object?> { 1, "two", null, new[] { 3.5 } },
            ["nested"] = new Dictionary<string, int> { ["n"] = 1 },
            ["nan"] = double.NaN,
        };
        // The expected text depends on key order: a Dictionary that has only been added to lists
        // its keys in the order they were added.
        Assert.Equal("{\"list\":[1,\"two\",null,[3.5]],\"nested\":{\"n\":1},\"nan\":null}", JsonUtility.Serialize(value));
    }

    [Fact]
    public void What_is_written_reads_back()
    {
        // The numbers are picked to keep their type on the way back: 1L << 40 is 1099511627776,
        // too large for int, so it returns as long. A small long would return as int and not be
        // equal.
        var value = new Dictionary<string, object?> { ["s"] = "a\"b\\c\u00ff\n", ["i"] = -12, ["l"] = 1L << 40, ["d"] = 0.3, ["b"] = true, ["n"] = null };

        var back = Assert.IsType<Dictionary<string, object?>>(JsonUtility.Deserialize(JsonUtility.Serialize(value)));

        Assert.Equal(value, back);
    }

    [Fact]
    public void A_list_inside_itself_fails_instead_of_overflowing_the_stack()
    {
        var list = new List<object?>();
        // The list is its own element, so a writer that follows it without a depth limit would
        // never end.
        list.Add(list);
        Assert.Throws<InvalidOperationException>(() => JsonUtility.Serialize(list));
    }
}

public sealed class HashAndNumberTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Empty text mixes in no bytes and gives the FNV offset basis. "é" is two bytes in UTF-8, so a
    /// hash over characters would give another result.
    /// </summary>
    [Theory]
    [InlineData("", 0x811C9DC5u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    [InlineData("é", 0x1E9DE8C1u)]
    [InlineData("user-123", 0x8C93CC93u)]
    public void The_hash_is_fnv1a_over_utf8_and_the_same_in_every_process(string text, uint expected)
    {
        Assert.Equal(expected, StableHash.Fnv1a32(text));
        // Of returns the same 32 bits as a signed int, so 0x811C9DC5 becomes -2128831035. Values
        // above int.MaxValue need the unchecked cast to wrap instead of throwing in a checked
        // build.
        Assert.Equal(unchecked((int)expected), StableHash.Of(text));
    }

    [Fact]
    public void A_saved_hash_reads_back_and_matches_a_fresh_one()
    {
        Assert.False(SaveUtility.HashExists("appsFlyerUserId"));

        SaveUtility.SaveHash("appsFlyerUserId", "user-123");

        Assert.True(SaveUtility.HashExists("appsFlyerUserId"));
        Assert.Equal(StableHash.Of("user-123"), SaveUtility.GetHash("appsFlyerUserId"));
        Assert.NotEqual(StableHash.Of("user-124"), SaveUtility.GetHash("appsFlyerUserId"));
    }

    /// <summary>
    /// 2.5 and 3.5 go to their even neighbours, 2 and 4. 0.125 is exact in binary, so it is a true
    /// half and gives 0.12. Negative decimals count as zero, so -2.5 with -1 gives "-2".
    /// </summary>
    [Theory]
    [InlineData(2.5, 0, true, "2")]
    [InlineData(3.5, 0, true, "4")]
    [InlineData(3.14159, 2, true, "3.14")]
    [InlineData(0.125, 2, true, "0.12")]
    [InlineData(1.0, 3, false, "1.000")]
    [InlineData(-2.5, -1, true, "-2")]
    [InlineData(1234.5678, 1, true, "1234.6")]
    public void ToStringInvariant_rounds_halves_to_even_and_pads_decimals(double value, int decimals, bool round, string expected)
    {
        Assert.Equal(expected, SysUtility.ToStringInvariant(value, decimals, round));
    }

    [Fact]
    public void RoundToDecimal_rounds_halves_to_even_in_both_widths()
    {
        Assert.Equal(0.12, SysUtility.RoundToDecimal(0.125, 2));
        Assert.Equal(2f, SysUtility.RoundToDecimal(2.5f, 0));
        Assert.Equal(2.0, SysUtility.RoundToDecimal(2.5, -3));
    }

    [Fact]
    public void Add_replaces_existing_keys_only_when_asked()
    {
        var target = new Dictionary<string, int> { ["a"] = 1 };
        // Without overwrite the existing "a" keeps its 1 and only the new "b" is added.
        SysUtility.Add(target, new Dictionary<string, int> { ["a"] = 9, ["b"] = 2 }, overwrite: false);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, target);

        SysUtility.Add(target, new Dictionary<string, int> { ["a"] = 9 }, overwrite: true);
        Assert.Equal(9, target["a"]);
    }

    [Fact]
    public void Dictionaries_built_from_pairs_keep_the_last_value_of_a_repeated_key()
    {
        var pairs = new[] { KeyValuePair.Create("b", 1), KeyValuePair.Create("a", 2), KeyValuePair.Create("b", 3) };

        Assert.Equal(3, SysUtility.ToDictionary(pairs)["b"]);
        // The comparer negates the ordinal order, so "b" comes before "a"; the default order would
        // not show that the comparer is used.
        Assert.Equal(new[] { "b", "a" }, SysUtility.ToSortedDictionary(pairs, Comparer<string>.Create((x, y) => -string.CompareOrdinal(x, y))).Keys);
    }

    /// <summary>
    /// Holds two public constants and two fields that must be left out: a static readonly field,
    /// which is no constant, and a private constant.
    /// </summary>
    private static class Keys
    {
        public const string First = "one";
        public const string Second = "two";
        public static readonly string NotConstant = "three";
        private const string Hidden = "four";
        public static string UseHidden => Hidden;
    }

    [Fact]
    public void GetAllConstants_gives_the_public_constants()
    {
        // Sorted before comparing, because reflection does not promise the order of fields.
        Assert.Equal(new[] { "one", "two" }, SysUtility.GetAllConstants<string>(typeof(Keys)).Order());
    }
}
