using Engine.Maths;
using Engine.Rigs;

/// <summary>What makes one racer of a level: who drives it, its look, its speed and where it starts.</summary>
public sealed record RacerSpec
{
    public string Name { get; init; } = "Racer";
    public ControllerType ControllerType { get; init; } = ControllerType.Bot;
    public SkaterColors Colors { get; init; } = SkaterColors.Player;
    /// <summary>Base speed on the flat, m/s (the over-time bonus adds up to 4 on top).</summary>
    public float MaxSpeed { get; init; } = RacerTemplate.PlayerMaxSpeed;
    public float Accelerating { get; init; } = RacerTemplate.PlayerAccelerating;
    public float Braking { get; init; } = RacerTemplate.PlayerBraking;
    /// <summary>Where the racer stands at the start: metres along the road and sideways (positive to the right).</summary>
    public float StartDistance { get; init; } = 5f;
    public float LateralOffset { get; init; }
    /// <summary>Seconds from a fall to the restore.</summary>
    public float RestoreTime { get; init; } = 2f;
    /// <summary>Half-width of the road the racer may use, metres.</summary>
    public float HorizontalOffsetRange { get; init; } = RacerTemplate.DefaultOffsetRange;

    /// <summary>The player's racer: orange board, white shirt.</summary>
    public static RacerSpec Player(float startDistance = 5f, float lateralOffset = 0f) => new()
    {
        Name = "Player",
        ControllerType = ControllerType.Player,
        Colors = SkaterColors.Player,
        StartDistance = startDistance,
        LateralOffset = lateralOffset,
    };

    /// <summary>The bot of a given index, in its own colours, a touch slower or faster than the player.</summary>
    public static RacerSpec Bot(int index, float startDistance = 5f, float lateralOffset = 0f) => new()
    {
        Name = "Bot " + (index + 1),
        ControllerType = ControllerType.Bot,
        Colors = RacerTemplate.BotColors(index),
        MaxSpeed = RacerTemplate.BotMaxSpeeds[Mathx.Clamp(index, 0, int.MaxValue) % RacerTemplate.BotMaxSpeeds.Length],
        Accelerating = RacerTemplate.BotAccelerating,
        Braking = RacerTemplate.BotBraking,
        StartDistance = startDistance,
        LateralOffset = lateralOffset,
    };
}
