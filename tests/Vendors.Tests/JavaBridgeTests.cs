using Engine.Core;
using Engine.Data;
using Vendors.Java;

namespace Vendors.Tests;

public sealed class JavaBridgeTests : IDisposable
{
    public JavaBridgeTests()
    {
        JavaClasses.Reset();
        PreferenceStore.OpenInMemory();
        // The instance is discarded, so only what its constructor sets up counts here. The pause
        // test builds its own because it needs a reference to notify.
        _ = new Runtime();
    }

    public void Dispose()
    {
        JavaClasses.Reset();
        PreferenceStore.OpenInMemory();
    }

    private sealed class Calculator : JavaClassStandIn
    {
        public override string ClassName => "com.example.Calculator";

        /// <summary>
        /// Answers are boxed as int, double or null, which leaves the conversion to the caller's
        /// type to the bridge. The casts need boxed ints: a long argument would fail to unbox.
        /// </summary>
        public override object? CallStatic(string method, object?[] args) => method switch
        {
            "add" => (int)args[0]! + (int)args[1]!,
            "half" => (int)args[0]! / 2.0,
            "name" => null,
            _ => base.CallStatic(method, args),
        };
    }

    private sealed class Recorder : JavaProxy
    {
        public Recorder(string interfaceName) : base(interfaceName)
        {
        }

        public List<string> Calls { get; } = new();

        public override object? Invoke(string methodName, object?[] args)
        {
            Calls.Add(methodName);
            return null;
        }
    }

    [Fact]
    public void The_app_utility_classes_are_there_from_the_start()
    {
        Assert.True(JavaClasses.Exists("com.customsdk.apputility.AppUtility"));
        Assert.True(JavaClasses.Exists("com.customsdk.apputility.ScreenUtility"));
        Assert.True(JavaClasses.Exists("com.customsdk.apputility.SoundUtility"));
        Assert.True(JavaClasses.Exists("com.customsdk.apputility.AppStateListener"));
        Assert.False(JavaClasses.Exists("com.customsdk.apputility.Missing"));
    }

    [Fact]
    public void A_missing_class_or_method_fails_as_java_does()
    {
        var missing = Assert.Throws<JavaException>(() => new JavaClass("com.example.Missing"));
        Assert.Contains("ClassNotFoundException", missing.Message);

        var noMethod = Assert.Throws<JavaException>(() => new JavaClass("com.customsdk.apputility.SoundUtility").CallStatic<int>("explode"));
        Assert.Contains("NoSuchMethodError", noMethod.Message);

        // AppUtility is registered, as the first test shows, yet can't be instantiated: a known
        // name is enough for JavaClass but not for JavaObject.
        Assert.Throws<JavaException>(() => new JavaObject("com.customsdk.apputility.AppUtility"));
    }

    [Fact]
    public void Static_calls_convert_their_answers()
    {
        JavaClasses.Register(new Calculator());
        var calculator = new JavaClass("com.example.Calculator");

        Assert.Equal(5, calculator.CallStatic<int>("add", 2, 3));
        // The same boxed int 5 is asked for as a long, so a plain unboxing cast would throw; the
        // value has to be converted.
        Assert.Equal(5L, calculator.CallStatic<long>("add", 2, 3));
        Assert.Equal(1.5f, calculator.CallStatic<float>("half", 3));
        Assert.Null(calculator.CallStatic<string?>("name"));
        // Null passes as a string but has no int form, so it must fail rather than turn into 0.
        // The next line does the same for a type with no conversion from int.
        Assert.Throws<JavaException>(() => calculator.CallStatic<int>("name"));
        Assert.Throws<JavaException>(() => calculator.CallStatic<DateTime>("add", 1, 1));
    }

    [Fact]
    public void Replacing_and_removing_classes_and_reset_puts_the_defaults_back()
    {
        JavaClasses.Register(new Calculator());
        Assert.True(JavaClasses.Unregister("com.customsdk.apputility.SoundUtility"));
        Assert.False(JavaClasses.Exists("com.customsdk.apputility.SoundUtility"));

        JavaClasses.Reset();

        Assert.False(JavaClasses.Exists("com.example.Calculator"));
        Assert.True(JavaClasses.Exists("com.customsdk.apputility.SoundUtility"));
    }

    [Fact]
    public void Native_preferences_are_the_preference_store()
    {
        // Written through the store and read back through the Java class, which shows both sides
        // share one storage.
        PreferenceStore.SetString("IABTCF_AddtlConsent", "1~");
        PreferenceStore.SetInt("IABTCF_gdprApplies", 1);
        var app = new JavaClass(AppUtilityStandIn.JavaName);

        Assert.Equal("1~", app.CallStatic<string>("GetPreferenceString", "IABTCF_AddtlConsent"));
        Assert.Equal("", app.CallStatic<string>("GetPreferenceString", "missing"));
        Assert.Equal(1, app.CallStatic<int>("GetPreferenceInt", "IABTCF_gdprApplies", -1));
        Assert.Equal(-1, app.CallStatic<int>("GetPreferenceInt", "missing", -1));
        // The default is a required argument: the key alone is refused, not answered with 0. The
        // next line shows that a key that is not a string is refused as well.
        Assert.Throws<JavaException>(() => app.CallStatic<int>("GetPreferenceInt", "missing"));
        Assert.Throws<JavaException>(() => app.CallStatic<string>("GetPreferenceString", 5));
        var crash = Assert.Throws<JavaException>(() => app.CallStatic("ForceCrash", "test crash"));
        Assert.Contains("test crash", crash.Message);
    }

    [Fact]
    public void Screen_insets_come_back_as_an_object_with_int_fields()
    {
        var plugin = JavaClasses.Get<ScreenUtilityStandIn>(ScreenUtilityStandIn.JavaName);
        plugin.SafeAreaInsets = new JavaInsets(Top: 90, Right: 1, Bottom: 40, Left: 2);
        var screen = new JavaClass(ScreenUtilityStandIn.JavaName);

        var insets = screen.CallStatic<JavaObject>("GetSafeAreaInsets");

        // The order here is top, right, bottom, left, and the four values differ, so two swapped
        // fields would show up.
        Assert.Equal((90, 1, 40, 2), (insets.Get<int>("top"), insets.Get<int>("right"), insets.Get<int>("bottom"), insets.Get<int>("left")));
        Assert.Throws<JavaException>(() => insets.Get<int>("middle"));
        // Only the safe area was set, so the system bars still answer 0: the two insets are held
        // separately.
        Assert.Equal(0, screen.CallStatic<JavaObject>("GetSystemBarsInsets").Get<int>("top"));
    }

    [Fact]
    public void The_density_follows_the_screen_unless_set()
    {
        // Screen.Dpi is static, so it is saved here and restored in the finally block even when an
        // assertion fails.
        float dpi = Screen.Dpi;
        try
        {
            Screen.Dpi = 480;
            var screen = new JavaClass(ScreenUtilityStandIn.JavaName);
            // Android counts density in units of 160 dpi, so 480 / 160 gives 3.
            Assert.Equal(3f, screen.CallStatic<float>("GetDensity"));
            // An explicit density wins over the screen: the dpi is still 480, but the answer
            // becomes 2.
            JavaClasses.Get<ScreenUtilityStandIn>(ScreenUtilityStandIn.JavaName).Density = 2f;
            Assert.Equal(2f, screen.CallStatic<float>("GetDensity"));
        }
        finally
        {
            Screen.Dpi = dpi;
        }
    }

    [Fact]
    public void The_sound_plugin_reports_mute_and_volume_steps()
    {
        var plugin = JavaClasses.Get<SoundUtilityStandIn>(SoundUtilityStandIn.JavaName);
        plugin.Muted = true;
        plugin.Volume = 4;
        var sound = new JavaClass(SoundUtilityStandIn.JavaName);

        Assert.True(sound.CallStatic<bool>("isMuted"));
        Assert.Equal(4, sound.CallStatic<int>("getVolume"));
        Assert.Equal(15, sound.CallStatic<int>("getMaxVolume"));
    }

    [Fact]
    public void The_app_state_listener_calls_its_callback_on_pause_and_resume()
    {
        var runtime = new Runtime();
        var callback = new Recorder(AppStateListenerStandIn.CallbackInterface);
        var listener = new JavaObject(AppStateListenerStandIn.JavaName);
        listener.Call("setCallback", callback);

        // Pausing gives onBackground and resuming onForeground. The direct NotifyBackground call
        // below adds the third entry without going through the runtime.
        runtime.NotifyPause(true);
        runtime.NotifyPause(false);
        JavaClasses.Get<AppStateListenerStandIn>(AppStateListenerStandIn.JavaName).NotifyBackground();

        Assert.Equal(new[] { "onBackground", "onForeground", "onBackground" }, callback.Calls);

        // The cast passes null as one argument; a bare null could be taken for the whole argument
        // array. A null callback detaches the recorder, so the pause that follows leaves the count
        // at 3.
        listener.Call("setCallback", (object?)null);
        runtime.NotifyPause(true);
        Assert.Equal(3, callback.Calls.Count);
    }

    [Fact]
    public void The_listener_takes_only_its_callback_interface()
    {
        var listener = new JavaObject(AppStateListenerStandIn.JavaName);
        Assert.Throws<JavaException>(() => listener.Call("setCallback", new Recorder("com.example.Other")));
        // Leaving the argument out is an error, unlike the explicit null that clears the callback
        // in the test above.
        Assert.Throws<JavaException>(() => listener.Call("setCallback"));
    }
}
