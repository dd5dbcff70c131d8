namespace Gancho.Platform.Scenes;

/// The one source of the game's random numbers, seeded per run so the same scene, seed and
/// input give the same frames.
public static class GameRandom
{
    static Random random = new(1);

    public static int seed { get; private set; } = 1;

    public static void Seed(int value)
    {
        seed = value;
        random = new Random(value);
    }

    /// Float in [min, max).
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// Int in [min, max).
    public static int Range(int min, int max) => random.Next(min, max);

    public static float value => (float)random.NextDouble();
}
