/*
 * Pins down how ConfigValue turns one stored text into booleans, numbers, bytes and enumeration
 * members, and how RemotesCache behaves once locked. The conversion tests build a value and read
 * its typed properties, where unreadable text gives a neutral result instead of an exception. The
 * harness supplies the log in which the failed byte reading is looked up.
 */
using ZorvaneSDK.Module.RemoteConfig.Data;

namespace Sdk.Tests.RemoteConfig;

public sealed class ConfigValueTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// The same text can read differently by type. "0,5" is 0.5 as a float, where the comma is the
    /// decimal sign, but 5 as an integer. "1" is not a true boolean; the words true and false are,
    /// in either case of the first letter.
    /// </summary>
    [Theory]
    [InlineData("True", true, 0, 0f)]
    [InlineData("false", false, 0, 0f)]
    [InlineData("1", false, 1, 1f)]
    [InlineData("0,5", false, 5, 0.5f)] // the integer readings take "," as a thousands separator
    [InlineData("0.5", false, 0, 0.5f)]
    [InlineData("-12", false, -12, -12f)]
    [InlineData("x", false, 0, 0f)]
    [InlineData("", false, 0, 0f)]
    public void Texts_read_as_each_type_by_the_parsing_rules(string text, bool asBool, int asInt, float asFloat)
    {
        var value = new ConfigValue(text);
        Assert.Equal(text, value.StringValue);
        Assert.Equal(asBool, value.BoolValue);
        Assert.Equal(asInt, value.IntValue);
        Assert.Equal((long)asInt, value.LongValue);
        Assert.Equal(asFloat, value.FloatValue);
        Assert.Equal((double)asFloat, value.DoubleValue, 6);
    }

    [Fact]
    public void Bytes_are_base64_and_text_that_is_not_logs_and_gives_nothing()
    {
        Assert.Equal(new byte[] { 0, 1, 2 }, new ConfigValue("AAEC").BytesValue);
        Assert.Empty(new ConfigValue("").BytesValue);
        Assert.Empty(new ConfigValue("not base64!").BytesValue);
        Assert.Contains("Zorvane:E: \"not base64!\" cannot be parsed to BytesArray, returning empty array", _sdk.Lines());
    }

    /// <summary>
    /// Matching is case-sensitive. An unknown name gives null from the overload taking a type,
    /// while the generic one, which returns the enumeration itself, gives TestMode.Off.
    /// </summary>
    [Fact]
    public void Enumerations_read_member_names_only_and_nothing_else()
    {
        Assert.Equal(TestMode.Fast, new ConfigValue("Fast").GetEnum(typeof(TestMode)));
        Assert.Null(new ConfigValue("fast").GetEnum(typeof(TestMode)));
        Assert.Null(new ConfigValue("Turbo").GetEnum(typeof(TestMode)));
        Assert.Equal(TestMode.Off, new ConfigValue("Turbo").GetEnum<TestMode>());
    }

    /// <summary>
    /// Objects are turned to text on construction: null to an empty text, numbers with a point as
    /// decimal sign, dictionaries to JSON.
    /// </summary>
    [Fact]
    public void A_value_built_from_nothing_or_from_another_object_has_its_text()
    {
        Assert.Equal("", new ConfigValue(null).StringValue);
        Assert.Equal("2.5", new ConfigValue(2.5).StringValue);
        Assert.True(new ConfigValue(true).BoolValue);
        Assert.Equal("{\"a\":1}", new ConfigValue(new Dictionary<string, object?> { ["a"] = 1 }).StringValue);
    }

    [Fact]
    public void A_locked_cache_keeps_its_values_and_status()
    {
        var cache = new RemotesCache();
        cache.SaveCache(RemoteConfigStatus.Defaults, new Dictionary<string, ConfigValue> { ["a"] = new("1") });
        // From here SaveCache drops both the status and the values. Taking just one of them would
        // leave a status that doesn't describe the stored values.
        cache.IsLocked = true;
        cache.SaveCache(RemoteConfigStatus.Remotes, new Dictionary<string, ConfigValue> { ["b"] = new("2") });
        Assert.Equal(RemoteConfigStatus.Defaults, cache.Status);
        Assert.Equal(new[] { "a" }, cache.KeyValues.Keys);
    }
}
