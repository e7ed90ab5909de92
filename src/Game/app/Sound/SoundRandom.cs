using Engine.Maths;

/// <summary>
/// The random numbers of the sounds (shuffles, pitch spread), apart from the game's own, so a sound played or not
/// never changes what the bots or the road do.
/// </summary>
public static class SoundRandom
{
    private static SeededRandom s_random = new(Environment.TickCount);

    public static void Seed(int seed) => s_random = new SeededRandom(seed);

    public static int Range(int minInclusive, int maxExclusive) => s_random.Range(minInclusive, maxExclusive);

    public static float Range(float min, float max) => s_random.Range(min, max);
}
