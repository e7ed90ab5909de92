using Engine.Data;
using Vendors.Java;

namespace Vendors.Tests;

public sealed class WispPluginTests : IDisposable
{
    private const string Plugin = WispAnalyticsPluginStandIn.JavaName;

    public WispPluginTests()
    {
        JavaClasses.Reset();
        PreferenceStore.OpenInMemory();
    }

    public void Dispose()
    {
        JavaClasses.Reset();
        PreferenceStore.OpenInMemory();
    }

    [Fact]
    public void The_player_class_gives_the_activity_and_its_application_and_an_unknown_static_field_is_a_java_error()
    {
        var player = new JavaClass(StagePlayerStandIn.JavaName);

        var activity = player.GetStatic<JavaObject>("currentActivity");
        var application = activity.Call<JavaObject>("getApplication");

        Assert.Equal((StagePlayerStandIn.ActivityClass, StagePlayerStandIn.ApplicationClass), (activity.ClassName, application.ClassName));
        var e = Assert.Throws<JavaException>(() => player.GetStatic<JavaObject>("mainActivity"));
        Assert.StartsWith("java.lang.NoSuchFieldError", e.Message);
    }

    /// <summary>
    /// The rows cover a wrong type, a missing argument, a null instance name and a method name that
    /// must be refused. The 5 is boxed as an int, and 5L would be a different case.
    /// </summary>
    public static TheoryData<string, object?[]> BadCalls => new()
    {
        { "init", new object?[] { "$default_instance", "not an activity", "key" } },
        { "logEvent", new object?[] { "$default_instance" } },
        { "logEvent", new object?[] { "$default_instance", "e", "{}", "yes" } },
        { "setMinTimeBetweenSessionsMillis", new object?[] { "$default_instance", 5 } },
        { "setDebug", new object?[] { null, true } },
        { "shutdown", new object?[] { "$default_instance" } },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_call_with_wrong_arguments_or_an_unknown_method_is_a_java_error_and_nothing_is_kept(string method, object?[] args)
    {
        var plugin = new JavaClass(Plugin);

        // The row's array becomes the whole argument list, not one argument that holds an array.
        Assert.Throws<JavaException>(() => plugin.CallStatic(method, args));

        // The constructor's reset leaves no earlier calls, so an entry here could only come from
        // the refused call.
        Assert.Empty(JavaClasses.Get<WispAnalyticsPluginStandIn>(Plugin).Calls);
    }

    [Theory]
    [InlineData("{\"a\":[1,2]}", "{\"instance\":\"i\",\"method\":\"logEvent\",\"event\":\"e\",\"properties\":{\"a\":[1,2]}}")]
    [InlineData("not json", "{\"instance\":\"i\",\"method\":\"logEvent\",\"event\":\"e\",\"properties\":\"not json\"}")]
    public void A_line_embeds_the_properties_as_json_and_keeps_text_that_is_not_json_as_text(string properties, string line)
    {
        new JavaClass(Plugin).CallStatic("logEvent", "i", "e", properties);

        // The comparison is on exact text, so field order counts too. Valid JSON goes in unquoted
        // as an object, while "not json" becomes a quoted string; Single also fails if the call
        // was recorded twice.
        Assert.Equal(line, WispAnalyticsPluginStandIn.ToJsonLine(JavaClasses.Get<WispAnalyticsPluginStandIn>(Plugin).Calls.Single()));
    }
}
