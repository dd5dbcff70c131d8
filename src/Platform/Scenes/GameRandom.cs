namespace Gancho.Platform.Scenes;

/// The one source of the game's random numbers, seeded per run so the same scene, seed and
/// input give the same frames. Each run keeps its own generator.
public static class GameRandom
{
    [ThreadStatic] static RunRandom? outside;

    static RunRandom source => Runtime.existing?.random ?? (outside ??= new RunRandom(1));

    public static int seed => source.seed;

    public static void Seed(int value) => source.Seed(value);

    /// Float in [min, max).
    public static float Range(float min, float max) => min + (float)source.random.NextDouble() * (max - min);

    /// Int in [min, max).
    public static int Range(int min, int max) => source.random.Next(min, max);

    public static float value => (float)source.random.NextDouble();
}
