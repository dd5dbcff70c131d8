/*
 * Keeps a generator together with the seed that determines its sequence.
 */
namespace Gancho.Platform.Scenes;

/// A run's seeded generator.
public sealed class RunRandom(int seed)
{
    public int seed { get; private set; } = seed;
    internal Random random { get; private set; } = new(seed);

    /// <summary>
    /// Replaces the generator: a reference taken earlier continues the old sequence.
    /// </summary>
    public void Seed(int value)
    {
        seed = value;
        random = new Random(value);
    }
}
