using Engine.Maths;

// Coins, magnets, booster strips, kickers and grind rails along the road.
public static partial class LevelMaker
{
    /// <summary>Features start this far past the front of the grid and stop this far before the finish, m.</summary>
    public const float PickupsAfterGrid = 40f;
    public const float PickupsBeforeFinish = 25f;
    public const float RampOffset = 1.8f;
    public const float RailOffset = 2.9f;
    /// <summary>Along the road from a kicker's start to its lip, m.</summary>
    public const float KickerLength = 3.5f;

    private static readonly float[] s_lanes = { -RampOffset, 0f, RampOffset };

    /// <summary>Fills the level's coins, pickups, booster lines, ramps and rails; its own seed, so the road stays as it was.</summary>
    private static void AddPickups(LevelFile level, int seed)
    {
        var random = new SeededRandom(unchecked(seed * 4099 + 2521));
        float end = level.FinishDistance - PickupsBeforeFinish;
        float at = GridFrontDistance + PickupsAfterGrid;
        float nextMagnet = at + random.Range(120f, 260f);
        int feature = 0;
        while (at < end)
        {
            float used;
            float v = random.Value;
            // Every level opens with a booster and its coins, then a kicker, then a rail; the rest is drawn.
            if (feature == 0) used = AddBooster(level, at, Lane(random), random);
            else if (feature == 2) used = AddRamp(level, at, end, random);
            else if (feature == 4) used = AddRail(level, at, end, random);
            else if (at >= nextMagnet)
            {
                used = AddMagnet(level, at, Lane(random));
                nextMagnet = at + random.Range(320f, 520f);
            }
            else if (v < 0.22f) used = AddRamp(level, at, end, random);
            else if (v < 0.36f) used = AddRail(level, at, end, random);
            else if (v < 0.56f) used = AddBooster(level, at, Lane(random), random);
            else if (v < 0.8f) used = AddCoinLine(level, at, Lane(random), random);
            else used = AddZigZag(level, at, random);
            feature++;
            at += used + random.Range(25f, 50f);
        }
        // Nothing may reach past the end of the features' stretch.
        level.Coins.RemoveAll(c => c.Distance + c.Spacing * Math.Max(0, c.Count - 1) > end + PickupsBeforeFinish * 0.5f);
        ClearApproachesToObstacles(level);
    }

    /// <summary>Bots chase bonuses without looking for obstacles, so no feature may lead a racer into one.</summary>
    public const float ObstacleApproachClear = 35f;
    public const float ObstacleExitClear = 8f;

    private static void ClearApproachesToObstacles(LevelFile level)
    {
        bool Blocked(float from, float to) => level.Obstacles.Any(o =>
            to >= o.Distance - ObstacleApproachClear && from <= o.Distance + ObstacleExitClear);
        level.Coins.RemoveAll(c => Blocked(c.Distance, c.Distance + c.Spacing * Math.Max(0, c.Count - 1)));
        level.BoosterLines.RemoveAll(b => Blocked(b.Distance, b.Distance + b.Length));
        level.Pickups.RemoveAll(p => Blocked(p.Distance, p.Distance));
        level.Ramps.RemoveAll(r => Blocked(r.Distance, r.Distance + KickerLength + r.Length));
        level.Rails.RemoveAll(r => Blocked(r.Distance, r.Distance + r.Length));
    }

    private static float Lane(SeededRandom random) => s_lanes[random.Range(0, s_lanes.Length)];

    private static float AddBooster(LevelFile level, float at, float lane, SeededRandom random)
    {
        var strip = new BoosterLinePlacement { Kind = "Booster", Distance = R(at), LateralOffset = lane, Length = 8f, Width = 2.4f };
        level.BoosterLines.Add(strip);
        // Coins right after the strip reward riding it.
        int count = random.Range(5, 8);
        level.Coins.Add(new CoinLinePlacement { Kind = CoinLinePlacement.Line, Distance = R(at + strip.Length + 3f), LateralOffset = lane, Count = count, Spacing = 3f });
        return strip.Length + 3f + (count - 1) * 3f;
    }

    private static float AddCoinLine(LevelFile level, float at, float lane, SeededRandom random)
    {
        int count = random.Range(6, 11);
        level.Coins.Add(new CoinLinePlacement { Kind = CoinLinePlacement.Line, Distance = R(at), LateralOffset = lane, Count = count, Spacing = 3f });
        return (count - 1) * 3f;
    }

    private static float AddZigZag(LevelFile level, float at, SeededRandom random)
    {
        int count = random.Range(8, 13);
        level.Coins.Add(new CoinLinePlacement { Kind = CoinLinePlacement.ZigZag, Distance = R(at), LateralOffset = 0f, Count = count, Spacing = 3f, Swing = 1.8f });
        return (count - 1) * 3f;
    }

    private static float AddMagnet(LevelFile level, float at, float lane)
    {
        level.Pickups.Add(new PickupPlacement { Kind = PickupPlacement.Magnet, Distance = R(at), LateralOffset = lane });
        // A wide field of coins ahead for the magnet to sweep up.
        for (int i = 0; i < 3; i++)
            level.Coins.Add(new CoinLinePlacement { Kind = CoinLinePlacement.Line, Distance = R(at + 12f), LateralOffset = s_lanes[i] * 1.4f, Count = 6, Spacing = 3f });
        return 12f + 15f;
    }

    private static float AddRamp(LevelFile level, float at, float end, SeededRandom random)
    {
        var ramp = new RampPlacement
        {
            Kind = "Kicker",
            Distance = R(at),
            LateralOffset = Lane(random),
            Length = R(random.Range(22f, 28f)),
            Height = R(random.Range(2.6f, 3.4f)),
            Speed = 24f,
        };
        float used = KickerLength + ramp.Length + 6f;
        if (at + used > end) return 0f;
        level.Ramps.Add(ramp);
        // Coins along the flight, a little above the racer's arc.
        level.Coins.Add(new CoinLinePlacement
        {
            Kind = CoinLinePlacement.Arc,
            Distance = R(at + KickerLength + 2f),
            LateralOffset = ramp.LateralOffset,
            Count = 7,
            Spacing = R((ramp.Length - 4f) / 6f),
            Height = ramp.Height,
        });
        return used;
    }

    private static float AddRail(LevelFile level, float at, float end, SeededRandom random)
    {
        var rail = new RailPlacement
        {
            Kind = "Rail",
            Distance = R(at),
            LateralOffset = random.Value < 0.5f ? -RailOffset : RailOffset,
            Length = R(random.Range(18f, 30f)),
            Speed = 22f,
        };
        if (at + rail.Length + 4f > end) return 0f;
        level.Rails.Add(rail);
        return rail.Length;
    }

    private static float R(float v) => MathF.Round(v, 1);
}
