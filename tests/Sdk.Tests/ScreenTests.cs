/*
 * Checks what the SDK learns from the device: screen size and orientation, safe-area insets on a
 * canvas, sound state, native preferences and native pause. Screen, StageScreen and the registered
 * Java plugins hold shared state, so a test writes to them first and then steps a frame or creates
 * the object that reads them. The orientation tests collect a service's events as text; the
 * safe-area tests build a canvas with an applier and read the offsets it sets. Where there is no
 * plugin, default platform classes give the answers.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI;
using Vendors.Java;
using ZorvaneSDK;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;
using ZorvaneSDK.Utilities;

namespace Sdk.Tests;

public sealed class ScreenOrientationTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    /// <summary>
    /// Notices of all four events go into one list, so tests can check their order across events.
    /// </summary>
    private readonly List<string> _events = new();
    private readonly IScreenOrientationService _service;

    public ScreenOrientationTests()
    {
        // The size is set before the SDK instance is first read below, because the service takes
        // its starting values from the screen at that moment.
        Screen.Width = 1080;
        Screen.Height = 2400;
        _service = Zorvane.Instance.RootObject.GetComponent<ScreenOrientationService>()!;
        _service.OnStageOrientationChanged += o => _events.Add($"stage {o}");
        _service.OnOrientationChanged += o => _events.Add($"orientation {(int)o}");
        _service.OnScreenSizeChanged += s => _events.Add($"size {s.X}x{s.Y}");
        _service.AspectChanged += a => _events.Add($"aspect {a:0.####}");
        // One frame passes after subscribing; that it raises nothing is checked by the first test.
        _sdk.Step();
    }

    public void Dispose() => _sdk.Dispose();

    [Fact]
    public void It_starts_from_the_screen_it_was_made_on()
    {
        Assert.Equal(ScreenOrientation.Portrait, _service.CurrentOrientation);
        Assert.Equal(ScreenOrientation.Portrait, _service.CurrentStageOrientation);
        Assert.Equal(new Vector2(1080, 2400), _service.ScreenSize);
        // 1080 / 2400 = 0.45, width over height.
        Assert.Equal(0.45f, _service.AspectRatio, 5);
        Assert.Empty(_events);
    }

    [Fact]
    public void Rotating_raises_every_notice_in_one_frame()
    {
        // Size and stage orientation change before a single step, so the four notices must come
        // from one frame, in the order listed below.
        Screen.Width = 2400;
        Screen.Height = 1080;
        StageScreen.Orientation = ScreenOrientation.LandscapeLeft;
        _sdk.Step();

        Assert.Equal(new[] { "stage LandscapeLeft", "orientation 3", "size 2400x1080", $"aspect {2400f / 1080f:0.####}" }, _events);
        _events.Clear();
        // Notices are raised on a change only, so further frames with the same screen stay silent.
        _sdk.Step(3);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_resize_that_keeps_the_orientation_reports_only_the_size()
    {
        // 1080 by 1200 is still taller than wide, so no orientation notice is due; the aspect
        // becomes 1080 / 1200 = 0.9.
        Screen.Height = 1200;
        _sdk.Step();

        Assert.Equal(new[] { "size 1080x1200", "aspect 0.9" }, _events);
    }

    [Fact]
    public void A_square_screen_counts_as_landscape()
    {
        // Width and height are now equal. Portrait needs the height to be greater, so the tie goes
        // to LandscapeLeft, printed as 3.
        Screen.Height = 1080;
        _sdk.Step();

        Assert.Equal(ScreenOrientation.LandscapeLeft, _service.CurrentOrientation);
        Assert.Contains("orientation 3", _events);
    }

    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, "LandscapeLeft")]
    [InlineData(ScreenOrientation.Portrait, "Portrait")]
    [InlineData(ScreenOrientation.AutoRotation, "AutoRotation")]
    [InlineData(ScreenOrientation.Unknown, "Unknown")]
    public void Orientation_names_for_analytics(ScreenOrientation orientation, string name) =>
        Assert.Equal(name, StageEnumerationsUtility.GetName(orientation));
}

public sealed class SafeAreaTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    /// <summary>
    /// The registry hands out the plugin by its Java name, and the SDK's screen utility reads the
    /// values set on this object.
    /// </summary>
    private readonly ScreenUtilityStandIn _plugin = JavaClasses.Get<ScreenUtilityStandIn>(ScreenUtilityStandIn.JavaName);

    public SafeAreaTests()
    {
        Screen.Width = 1080;
        Screen.Height = 2400;
    }

    public void Dispose() => _sdk.Dispose();

    // A scale of null leaves the canvas fitted to the screen; a number fixes it.
    private (CanvasSafeAreaApplier Applier, RectTransform Rect) MakeCanvas(float? scale, InsetsType type = InsetsType.All)
    {
        var root = RectTransform.Create("Canvas");
        var canvas = root.SceneObject;
        // Components are added while the object is inactive, so the applier becomes active only
        // when the canvas, the rectangle and its own fields are in place.
        canvas.SetActive(false);
        canvas.AddComponent(scale is { } fixedScale
            ? new Canvas { Scaling = CanvasScaling.ConstantPixelSize, ScaleFactor = fixedScale }
            : new Canvas());
        var rect = RectTransform.Create("Safe", root);
        rect.Stretch();
        // The null entry is deliberate: the applier has to cope with it, and one test checks that
        // it is removed from the list.
        var applier = (CanvasSafeAreaApplier)canvas.AddComponent(new CanvasSafeAreaApplier
        {
            _insetsType = type,
            _safeAreaTransforms = { rect, null },
        });
        canvas.SetActive(true);
        return (applier, rect);
    }

    [Fact]
    public void Rectangles_shrink_to_the_area_inside_the_insets()
    {
        _ = Zorvane.Instance;
        _plugin.SafeAreaInsets = new JavaInsets(Top: 80, Right: 0, Bottom: 40, Left: 0);
        // The engine's safe area covers the whole screen, so the plugin's insets alone count.
        Screen.SafeAreaOverride = new Rect(0, 0, 1080, 2400);

        var (applier, rect) = MakeCanvas(scale: 2f);

        // At scale 2 the insets 80 and 40 become 40 and 20 canvas units. The height shrinks by 40
        // + 20 = 60, and the centre moves by (20 - 40) / 2 = -10.
        Assert.Equal(new Vector2(0, -60), rect.SizeOffset);
        Assert.Equal(new Vector2(0, -10), rect.AnchoredPosition);
        Assert.Single(applier._safeAreaTransforms);
    }

    [Fact]
    public void A_stretched_rectangle_on_a_screen_fitted_canvas_covers_exactly_the_safe_area()
    {
        _ = Zorvane.Instance;
        _plugin.SafeAreaInsets = new JavaInsets(Top: 80, Right: 30, Bottom: 40, Left: 10);

        var (_, rect) = MakeCanvas(scale: null);
        _sdk.Step();

        var area = rect.ScreenRect;
        // Screen coordinates start at the bottom left, so X is the left inset and Y the bottom
        // one. The size is what remains: 1080 - 40 = 1040 by 2400 - 120 = 2280.
        Assert.Equal(10f, area.X, 2);
        Assert.Equal(40f, area.Y, 2);
        Assert.Equal(1080f - 10 - 30, area.Width, 2);
        Assert.Equal(2400f - 80 - 40, area.Height, 2);
    }

    [Fact]
    public void Sides_the_plugin_leaves_at_zero_come_from_the_engine_safe_area()
    {
        _plugin.SafeAreaInsets = new JavaInsets(Top: 100, Right: 0, Bottom: 0, Left: 0);
        Screen.SafeAreaOverride = new Rect(30, 50, 1000, 2300);

        var insets = new ScreenUtility().GetScreenInsets();

        // Top keeps the plugin's 100 although the engine's area would give 2400 - 50 - 2300 = 50.
        // The other sides are filled from the engine: left 30, bottom 50, right 1080 - 30 - 1000 =
        // 50.
        Assert.Equal(new Insets(Top: 100, Right: 50, Bottom: 50, Left: 30), insets);
    }

    [Fact]
    public void System_bar_insets_are_taken_as_the_plugin_reports_them()
    {
        _plugin.SystemBarsInsets = new JavaInsets(60, 0, 120, 0);
        Assert.Equal(new Insets(60, 0, 120, 0), new ScreenUtility().GetSystemBarsInsets());
        // The default platform reports no system bars, so its insets are zero.
        Assert.Equal(Insets.Zero, new ScreenUtility(new DefaultScreenUtility()).GetSystemBarsInsets());
    }

    [Fact]
    public void Without_the_plugin_the_default_platform_reads_the_engine_safe_area()
    {
        // Must come before the ScreenUtility is created, because it picks its platform then.
        JavaClasses.Unregister(ScreenUtilityStandIn.JavaName);
        Screen.SafeAreaOverride = new Rect(0, 100, 1080, 2200);

        var screen = new ScreenUtility();

        // The area starts 100 above the bottom and is 2200 high, which leaves 2400 - 100 - 2200 =
        // 100 at the top.
        Assert.Equal(new Insets(100, 0, 100, 0), screen.GetScreenInsets());
        Assert.Equal(1f, screen.GetScreenScale());
    }

    [Fact]
    public void The_screen_scale_is_the_density()
    {
        _plugin.Density = 2.75f;
        Assert.Equal(2.75f, new ScreenUtility().GetScreenScale());
    }

    [Fact]
    public void An_applier_made_before_the_sdk_picks_the_services_up_when_they_are_bound_and_follows_rotation()
    {
        _plugin.SafeAreaInsets = new JavaInsets(Top: 80, Right: 0, Bottom: 40, Left: 0);
        var (_, rect) = MakeCanvas(scale: 1f);
        // The SDK does not exist yet, so the applier has no insets to use and leaves the rectangle
        // as it is.
        Assert.Equal(Vector2.Zero, rect.SizeOffset);

        // Creating the instance is enough: the offsets are checked without a frame in between.
        _ = Zorvane.Instance;
        Assert.Equal(new Vector2(0, -120), rect.SizeOffset);

        // The insets change together with the screen size, and after one frame the applier has
        // read them again: the width shrinks by 90 + 90 and the old height offset is gone.
        _plugin.SafeAreaInsets = new JavaInsets(Top: 0, Right: 90, Bottom: 0, Left: 90);
        Screen.Width = 2400;
        Screen.Height = 1080;
        _sdk.Step();

        Assert.Equal(new Vector2(-180, 0), rect.SizeOffset);
    }

    [Fact]
    public void Setting_one_side_of_the_size_offset_keeps_the_other()
    {
        var rect = RectTransform.Create("Panel");
        rect.SizeOffset = new Vector2(10, 20);

        // Each setter replaces one component and carries the other over: (10, 20) becomes (-30,
        // 20) and then (-30, 5).
        rect.SetWidthDelta(-30);
        Assert.Equal(new Vector2(-30, 20), rect.SizeOffset);
        rect.SetHeightDelta(5);
        Assert.Equal(new Vector2(-30, 5), rect.SizeOffset);
    }

    [Fact]
    public void System_bars_mode_uses_the_bar_insets()
    {
        _ = Zorvane.Instance;
        _plugin.SystemBarsInsets = new JavaInsets(Top: 50, Right: 0, Bottom: 0, Left: 20);

        var (_, rect) = MakeCanvas(scale: 1f, InsetsType.SystemBars);

        // Only left and top are inset, so the rectangle loses 20 and 50 and its centre moves by
        // half of each, 10 to the right and 25 down.
        Assert.Equal(new Vector2(-20, -50), rect.SizeOffset);
        Assert.Equal(new Vector2(10, -25), rect.AnchoredPosition);
    }
}

public sealed class DeviceUtilityTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// The volume is the level divided by the maximum: 5 / 20 = 0.25. Muting does not lower it, and
    /// a maximum of 0 gives 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(false, 15, 15, 1f)]
    [InlineData(true, 5, 20, 0.25f)]
    [InlineData(false, 3, 0, 0f)]
    public void Sound_state_comes_from_the_plugin(bool muted, int volume, int max, float expected)
    {
        var plugin = JavaClasses.Get<SoundUtilityStandIn>(SoundUtilityStandIn.JavaName);
        plugin.Muted = muted;
        plugin.Volume = volume;
        plugin.MaxVolume = max;

        Assert.Equal(muted, SoundUtility.Instance.IsMuted);
        Assert.Equal(expected, SoundUtility.Instance.Volume);
    }

    [Fact]
    public void Elsewhere_the_sound_is_on_at_full_volume()
    {
        // The default platform is passed in, so no plugin is asked.
        var sound = new SoundUtility(new DefaultSoundUtility());
        Assert.False(sound.IsMuted);
        Assert.Equal(1f, sound.Volume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Native_preferences_are_read_through_the_plugin_or_the_store(bool withPlugin)
    {
        // Both ways must read the same preference store and give the same answers; only the
        // platform class differs.
        var app = withPlugin ? new AppUtility() : new AppUtility(new DefaultAppUtility());
        Assert.IsType(withPlugin ? typeof(AndroidAppUtility) : typeof(DefaultAppUtility), app.Platform);
        Engine.Data.PreferenceStore.SetString("IABTCF_TCString", "CPXxRfAPXxRfAAfKABENB-CgAAAAAAAAAAYgAAAAAAAA");
        Engine.Data.PreferenceStore.SetInt("IABTCF_gdprApplies", 1);

        Assert.Equal("CPXxRfAPXxRfAAfKABENB-CgAAAAAAAAAAYgAAAAAAAA", app.GetCachedStringValue("IABTCF_TCString"));
        Assert.Equal(1, app.GetCachedIntValue("IABTCF_gdprApplies"));
        // A missing key does not throw: it reads as an empty string or as -1.
        Assert.Equal("", app.GetCachedStringValue("missing"));
        Assert.Equal(-1, app.GetCachedIntValue("missing"));
    }

    [Fact]
    public void Native_pause_is_not_implemented_and_says_so_once_per_change()
    {
        // Of the three calls only the first and the last change the state, so two messages are
        // expected.
        AppNativePauseUtility.SetNativePause(true);
        AppNativePauseUtility.SetNativePause(true);
        AppNativePauseUtility.SetNativePause(false);

        Assert.Equal(2, _sdk.Lines(Engine.Diagnostics.LogLevel.Error).Count(l => l == "Zorvane:E: Native pausing on Android not implemented"));
        // The flag follows the calls even though no native pause takes place.
        Assert.False(AppNativePauseUtility.IsNativePaused);
    }
}
