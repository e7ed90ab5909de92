/*
 * Drives the haptics library from UI sliders and public methods that take plain numbers. Each ramp
 * method logs its parameters and starts a routine, which gets its amplitudes as a ready-made list
 * from a static method and plays them one pulse at a time. The ramp's time sets a single step, a
 * tenth of it, used both as the amplitude change and as the seconds per pulse. Presets skip the
 * ramps and go straight to the library.
 */
using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using Vendors.Haptics;

/// <summary>A test panel for the vibration motor: sliders for intensity, frequency and time, ramps up and down, presets.</summary>
public class VibrationTester : Component
{
    public Slider? IntensitySlider;
    public Slider? FrequencySlider;
    public Slider? TimeSlider;
    public Text? IntensityText;
    public Text? FrequencyText;
    public Text? TimeText;

    /// <summary>
    /// A panel without a slider still works: these fallbacks equal the values the first frame gives
    /// the sliders.
    /// </summary>
    private float Intensity => IntensitySlider != null ? IntensitySlider.Value : 0.5f;
    private float Frequency => FrequencySlider != null ? FrequencySlider.Value : 1f;
    private float Duration => TimeSlider != null ? TimeSlider.Value : 1f;

    protected override void OnFirstFrame()
    {
        if (IntensitySlider != null) IntensitySlider.Value = 0.5f;
        if (FrequencySlider != null) FrequencySlider.Value = 1f;
        if (TimeSlider != null) TimeSlider.Value = 1f;
        OnSliderChanged();
        Haptics.Initialize();
    }

    public void OnSliderChanged()
    {
        var c = CultureInfo.InvariantCulture;
        if (IntensityText != null) IntensityText.Value = "Intensity: " + Intensity.ToString("0.00", c);
        if (FrequencyText != null) FrequencyText.Value = "Frequency: " + Frequency.ToString("0.00", c);
        if (TimeText != null) TimeText.Value = "Time: " + Duration.ToString("0.00", c);
    }

    public void IncreaseVibration()
    {
        Log.Info("IncreaseVibration with params:\n" + Params());
        StartRoutine(Rising(Intensity, Duration));
    }

    public void DecreaseVibration()
    {
        Log.Info("DecreaseVibration with params:\n" + Params());
        StartRoutine(Falling(Intensity, Duration));
    }

    /// <summary>
    /// Takes the target from the caller and fixes the time at 1, so the step is 0.1: an intensity
    /// of 0.8 gives seven pulses, 0.1 to 0.7.
    /// </summary>
    public void StartIncreasingVibration(float intensity)
    {
        Log.Info("StartIncreasingVibration with params:\n" + string.Format(CultureInfo.InvariantCulture, "Intensity = {0}", intensity));
        StartRoutine(Rising(intensity, 1f));
    }

    public void StartDecreasingVibration(float intensity)
    {
        Log.Info("StartDecreasingVibration with params:\n" + string.Format(CultureInfo.InvariantCulture, "Intensity = {0}", intensity));
        StartRoutine(Falling(intensity, 1f));
    }

    public void PlayVibration(int presetInt)
    {
        // A cast from int to an enum accepts any number, so an undefined preset is turned away
        // before the cast.
        if (!Enum.IsDefined(typeof(HapticPreset), presetInt))
        {
            Log.Warning($"PlayVibration: no preset {presetInt}.");
            return;
        }
        var preset = (HapticPreset)presetInt;
        Log.Info("PlayVibration with preset " + preset);
        if (Haptics.HapticsEnabled) Haptics.PlayPreset(preset);
    }

    private string Params() => string.Format(CultureInfo.InvariantCulture, "Intensity = {0}\nFrequency = {1}\nTime = {2}", Intensity, Frequency, Duration);

    // Amplitudes are counted in steps rather than summed, so 0.1 + 0.1 + ... stops where it should.
    private const float Tolerance = 1e-4f;

    /// <summary>The pulses of a rising ramp: amplitudes from 0.1 up to (not reaching) the target, a step apart.</summary>
    public static List<float> RisingAmplitudes(float target, float time)
    {
        var list = new List<float>();
        float step = time / 10f;
        // A time of 0 or less would never climb.
        if (!(step > 0f)) return list;
        // With target 0.5 and time 1 the step is 0.1, giving 0.1, 0.2, 0.3 and 0.4; with time 2 it
        // gives 0.1 and 0.3. The count limit bounds the list when the step is tiny.
        for (int k = 0; 0.1f + k * step < target - Tolerance && k < 10_000; k++) list.Add(0.1f + k * step);
        return list;
    }

    /// <summary>The pulses of a falling ramp: from the start down to (not reaching) 0.</summary>
    public static List<float> FallingAmplitudes(float start, float time)
    {
        var list = new List<float>();
        float step = time / 10f;
        // Written as a negation so that NaN, which fails every comparison, also gives an empty
        // list.
        if (!(step > 0f)) return list;
        // The start itself is the first pulse: 0.5 with time 1 gives 0.5, 0.4, 0.3, 0.2 and 0.1.
        for (int k = 0; start - k * step > Tolerance && k < 10_000; k++) list.Add(start - k * step);
        return list;
    }

    private IEnumerator Rising(float target, float time)
    {
        float step = time / 10f;
        foreach (var amplitude in RisingAmplitudes(target, time))
        {
            // The pulse lasts as long as the wait after it, so the pulses follow one another
            // without a planned gap.
            Haptics.PlayConstant(amplitude, 1f, step);
            yield return new WaitSeconds(step);
        }
    }

    private IEnumerator Falling(float start, float time)
    {
        float step = time / 10f;
        foreach (var amplitude in FallingAmplitudes(start, time))
        {
            Haptics.PlayConstant(amplitude, 1f, step);
            yield return new WaitSeconds(step);
        }
        // Reached after the last wait, and at once when the list is empty.
        Haptics.StopAllHaptics();
    }
}
