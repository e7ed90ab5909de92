using System.Globalization;
using Engine.Core;
using Engine.Data;
using Engine.UI;

/// <summary>The race readouts: level number, speed and place.</summary>
public class HUD : Component
{
    /// <summary>m/s to the readout's units.</summary>
    public const float SpeedFactor = 1.6f;

    public CanvasGroupFader? _viewContainerFader;
    public Text? SpeedText;
    public Text? PositionText;
    public Text? LevelText;
    private KinematicSkater? _skater;
    private PositionTextStyler? _positionStyler;
    private int _shownPlace;
    // The readouts' texts are made again only when what they show changes.
    private int _speedShown = int.MinValue;
    private string _speedText = "";
    private int _placeShown = int.MinValue;
    private string _placeText = "";

    protected override void OnFirstFrame()
    {
        MakeReadoutsAhead();
        if (LevelText != null) LevelText.Value = "LEVEL " + (PreferenceStore.GetInt(LevelLoader.PlayedLevelsKey, 0) + 1);
        if (PositionText != null) _positionStyler = PositionText.GetComponent<PositionTextStyler>();
        var manager = LevelManager.Instance;
        if (manager == null) return;
        var player = manager.GetPlayer;
        _skater = player != null ? player.Movement : null;
        manager.LevelStartEvent.AddListener(() =>
        {
            if (_viewContainerFader != null) _viewContainerFader.Show();
        });
    }

    protected override void OnFrame()
    {
        if (_skater == null) return;
        if (SpeedText != null) SpeedText.Value = CachedSpeedReadout(_skater.CurrentSpeed);
        if (_skater.IsFinished || PositionText == null || RaceController.Instance is not { } race) return;
        int place = race.GetSkaterPosition(_skater);
        if (place != _placeShown)
        {
            _placeText = PositionTextStyler.GetTextPosition(place);
            _placeShown = place;
        }
        PositionText.Value = _placeText;
        if (place != _shownPlace && _positionStyler != null) _positionStyler.UpdateTextStyle(place);
        _shownPlace = place;
    }

    // Every readout up to this is kept, so a race shows speeds without making strings.
    private const int KeptReadouts = 1000;

    // All of them before the first race (about 30 KB, once a run), so the first race's speeds make none either.
    private static void MakeReadoutsAhead()
    {
        NumberTexts.MakeAhead(KeptReadouts);
        for (int place = 1; place <= PlacesMadeAhead; place++) PositionTextStyler.GetTextPosition(place);
    }

    private const int PlacesMadeAhead = 24;

    private string CachedSpeedReadout(float metresPerSecond)
    {
        float shown = metresPerSecond * SpeedFactor;
        if (!(shown >= 0f && shown < 100_000f)) return SpeedReadout(metresPerSecond);
        int rounded = (int)MathF.Round(shown, MidpointRounding.AwayFromZero);
        if (rounded == _speedShown) return _speedText;
        _speedText = rounded < KeptReadouts ? NumberTexts.Of(rounded) : SpeedReadout(metresPerSecond);
        _speedShown = rounded;
        return _speedText;
    }

    /// <summary>The speed readout for a speed in m/s.</summary>
    public static string SpeedReadout(float metresPerSecond) =>
        (metresPerSecond * SpeedFactor).ToString("0", CultureInfo.InvariantCulture);
}
