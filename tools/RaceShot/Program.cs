using Tools;
using Desktop;
using Desktop.Window;
using Engine.Core;
using Engine.Data;
using Vendors.Consent;

namespace RaceShot;

/// <summary>
/// Runs the game in a window with the privacy questions already answered and writes a screenshot: of the start
/// line, or, with --race, after the race was started and the throttle held for a number of frames, or, with
/// --finish, that many seconds after the player crossed the finish line (the throttle held all the way).
/// Usage: RaceShot --out FILE [--race FRAMES | --finish SECONDS] [--data-dir DIR] [--level N] [--near-crowd METRES] [--crash] [--at METRES] [--film SECONDS] [--quality N]
/// --level picks the level (1 for the first); --near-crowd ends the run as spectators come that near ahead of the player;
/// --crash steers the player into the next obstacle that knocks racers down and ends the run as it lies fallen;
/// --quality N holds the quality level at N (0 low, 2 high) once the level is open, whatever the device would get;
/// --at ends the run as the player reaches that many metres along the road;
/// --film SECONDS writes one screenshot a second (FILE-01.png and on) of a scripted stretch of race: over the next
/// kicker for a landing, a drift to the right and back, then a fall and the restore, all with the throttle held.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string output = ToolArgs.Get(args, "--out") ?? "race.png";
        int raceFrames = int.TryParse(ToolArgs.Get(args, "--race"), out int n) ? n : 0;
        float? finishAfter = float.TryParse(ToolArgs.Get(args, "--finish"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out float f) ? f : null;
        // The longest level at the player's pace, with room to spare.
        if (finishAfter is not null) raceFrames = 60 * 200;
        string data = AnsweredProfile.Open(args, "raceshot");
        if (int.TryParse(ToolArgs.Get(args, "--level"), out int level) && level > 0)
        {
            PreferenceStore.SetInt("NextLevel", level - 1);
            // A later level is not a first race: no first-race tutorial over it.
            if (level > 1)
            {
                PreferenceStore.SetInt("PlayedLevels", level - 1);
                PreferenceStore.SetInt(TutorialObject.TutorialKeyPrefix + MenuTutorials.FirstRaceId, 1);
            }
        }
        int filmSeconds = int.TryParse(ToolArgs.Get(args, "--film"), out int fs) ? fs : 0;
        // The film holds the throttle itself, not by touch: the first-race hint would cover every shot.
        if (filmSeconds > 0) PreferenceStore.SetInt(TutorialObject.TutorialKeyPrefix + MenuTutorials.FirstRaceId, 1);
        PreferenceStore.Save();
        float nearCrowd = float.TryParse(ToolArgs.Get(args, "--near-crowd"), System.Globalization.CultureInfo.InvariantCulture, out float m) ? m : 0f;
        bool crash = args.Contains("--crash");
        int? quality = int.TryParse(ToolArgs.Get(args, "--quality"), out int q) ? q : null;
        float at = float.TryParse(ToolArgs.Get(args, "--at"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float a) ? a : 0f;
        if (filmSeconds > 0) raceFrames = 60 * (filmSeconds + 12);
        var film = filmSeconds > 0 ? new Film(output, filmSeconds) : null;
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");

        var runtime = new Runtime();
        GameContent.RegisterScenes(runtime);
        GameContent.Start(runtime);

        // Waits for the level's race screen, lets the start block pass, then starts and holds the throttle.
        int levelFrames = 0, raced = 0, fallen = 0;
        float pastLine = 0f;
        bool capturing = false;
        const int StandFrames = 90;
        runtime.AfterLateFrame += () =>
        {
            if (GameUI.Instance is not { } ui || LevelManager.Instance is not { GetPlayer: { } player }) return;
            if (quality is { } wanted && Application.QualityLevel != wanted) Application.SetQualityLevel(wanted);
            levelFrames++;
            if (raceFrames <= 0 || levelFrames < StandFrames) return;
            if (!ui.IsStarted) ui.StartGame();
            player.Movement.InputY(1f);
            raced++;
            var racer = player.Movement;
            if (at > 0f && racer.CurrentSplineDistance >= at) runtime.RequestQuit();
            if (film is not null)
            {
                if (runtime.Renderer is Desktop.Rendering.RaylibRenderer filmRenderer && film.Frame(player, filmRenderer)) runtime.RequestQuit();
                return;
            }
            if (nearCrowd > 0f && SceneObject.FindAll<CrowdController>().Any(c =>
                    racer.MovingSpline.GetNearestDistance(c.Transform.Position) - racer.CurrentSplineDistance is > 0f and var ahead && ahead < nearCrowd))
                runtime.RequestQuit();
            if (crash)
            {
                if (racer.IsFall)
                {
                    if (++fallen == 28) runtime.RequestQuit();
                    return;
                }
                // Lines up on the next obstacle that knocks racers down.
                var next = SceneObject.FindAll<ObstacleObject_Fall>()
                    .Select(o => (o, d: racer.MovingSpline.GetNearestDistance(o.Transform.Position)))
                    .Where(x => x.d > racer.CurrentSplineDistance + 2f)
                    .OrderBy(x => x.d)
                    .FirstOrDefault();
                if (next.o != null && next.d - racer.CurrentSplineDistance < 60f)
                {
                    var right = racer.MovingSpline.GetRight(next.d);
                    float lateral = System.Numerics.Vector3.Dot(next.o.Transform.Position - racer.MovingSpline.GetPoint(next.d), right);
                    racer.TargetHorizontalOffset = Math.Clamp(lateral, -racer.HorizontalOffsetRange, racer.HorizontalOffsetRange);
                }
            }
            if (finishAfter is not { } after || !player.Movement.IsFinished) return;
            if (runtime.Renderer is not Desktop.Rendering.RaylibRenderer renderer) return;
            if (capturing)
            {
                if (renderer.CaptureResult is not null) runtime.RequestQuit();
                return;
            }
            pastLine += Time.DeltaTime;
            if (pastLine < after) return;
            Console.WriteLine($"RaceShot: {pastLine:0.00} s past the line");
            renderer.CaptureNextFrame(output);
            capturing = true;
        };
        int total = raceFrames > 0 ? 0 : 240;
        using var cancel = new CancelOnCtrlC();
        // Frames until the level stands (or has raced long enough), in 1/60 s steps at the window's pace.
        int frames = raceFrames > 0 ? 240 + StandFrames + raceFrames : total;
        return WindowLoop.Run(runtime, frames, output, cancel);
    }

    /// <summary>The scripted stretch of --film: what the player does second by second, and a screenshot each second.</summary>
    private sealed class Film
    {
        // The first kicker's landing comes about 9 s in.
        private const float WarmUp = 7.5f;
        private readonly string _output;
        private readonly int _seconds;
        private float _time;
        private int _shots;
        private bool _landed, _drifted, _fell, _hooked;
        private float _landedAt = -1f;
        private int _afterLast;
        private System.Numerics.Quaternion _lastRotation;
        private bool _hasLast;
        private float _maxTurn;
        private int _frames;

        public Film(string output, int seconds)
        {
            _output = output;
            _seconds = seconds;
        }

        /// <summary>One frame; true once every shot is written.</summary>
        public bool Frame(Player player, Desktop.Rendering.RaylibRenderer renderer)
        {
            var racer = player.Movement;
            if (!_hooked && player.Animation != null)
            {
                _hooked = true;
                player.Animation.JumpDropEvent.AddListener(air =>
                {
                    if (_landed) return;
                    _landed = true;
                    _landedAt = _time;
                    Console.WriteLine($"RaceShot film: landed at {_time:0.00} s after {air:0.00} s in the air");
                });
            }
            _time += Time.DeltaTime;
            float t = _time - WarmUp;
            // How steady the view is: the largest turn of the camera between two frames since the last shot.
            if (Engine.Rendering.Camera.Main is { } eye)
            {
                var rotation = eye.Transform.Rotation;
                if (_hasLast)
                {
                    float dot = MathF.Min(1f, MathF.Abs(System.Numerics.Quaternion.Dot(rotation, _lastRotation)));
                    _maxTurn = MathF.Max(_maxTurn, 2f * MathF.Acos(dot) * 180f / MathF.PI);
                }
                _lastRotation = rotation;
                _hasLast = true;
                _frames++;
            }

            // Up to the landing: lined up on the next kicker.
            if (!_landed && !racer.IsFall)
            {
                var next = SceneObject.FindAll<GrindingTrigger>()
                    .Where(g => g.SceneObject.Name == "Kicker Trigger")
                    .Select(g => (g, d: racer.MovingSpline.GetNearestDistance(g.Transform.Position)))
                    .Where(x => x.d > racer.CurrentSplineDistance + 1f)
                    .OrderBy(x => x.d)
                    .FirstOrDefault();
                if (next.g != null)
                {
                    var right = racer.MovingSpline.GetRight(next.d);
                    float lateral = System.Numerics.Vector3.Dot(next.g.Transform.Position - racer.MovingSpline.GetPoint(next.d), right);
                    racer.TargetHorizontalOffset = Math.Clamp(lateral, -racer.HorizontalOffsetRange, racer.HorizontalOffsetRange);
                }
            }
            // After it: a drift to the right, held with the steering, then a fall.
            if (_landed)
            {
                float since = _time - _landedAt;
                if (since > 0.5f && since < 3.2f)
                {
                    racer.TargetHorizontalOffset = racer.HorizontalOffsetRange * 0.6f;
                    if (!_drifted)
                    {
                        _drifted = true;
                        // The motor's own recognition is off for the film's drift, so it lasts as scripted.
                        racer.DriftingEnabled = false;
                        racer.StartDrift(1);
                        Console.WriteLine($"RaceShot film: drift at {_time:0.00} s");
                    }
                }
                else if (since >= 3.2f && _drifted && !racer.DriftingEnabled)
                {
                    racer.StopDrift();
                    racer.DriftingEnabled = true;
                    Console.WriteLine($"RaceShot film: drift ends at {_time:0.00} s");
                }
                if (since > 4.2f && !_fell)
                {
                    _fell = true;
                    racer.Fall(new KinematicSkater.FallInfo("film"));
                    Console.WriteLine($"RaceShot film: fall at {_time:0.00} s");
                }
            }

            if (_shots >= _seconds) return ++_afterLast > 2;
            int due = (int)MathF.Floor(t) + 1;
            if (t >= 0f && due > _shots)
            {
                _shots++;
                string file = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(_output)) ?? ".",
                    $"{Path.GetFileNameWithoutExtension(_output)}-{_shots:00}.png");
                renderer.CaptureNextFrame(file);
                var rig = SceneObject.FindFirst<CMCameraController>();
                var brain = SceneObject.FindFirst<Engine.Cameras.CameraBrain>();
                Console.WriteLine($"RaceShot film: shot {_shots} at {_time:0.00} s: speed {racer.CurrentSpeed:0.0} m/s, boost {racer.CurrentBoostSpeed:0.0}, " +
                    $"drift {racer.IsDrifting}, fallen {racer.IsFall}, live \"{brain?.ActiveVirtualCamera?.SceneObject.Name}\", " +
                    $"distance {rig?.Framing?.CameraDistance:0.00}, screen {rig?.Framing?.ScreenX:0.00}/{rig?.Framing?.ScreenY:0.00}, fov {rig?.SplineCamera?.FieldOfView:0.0}, " +
                    $"largest turn between frames {_maxTurn:0.00} deg over {_frames} frames");
                _maxTurn = 0f;
                _frames = 0;
            }
            return false;
        }
    }
}
