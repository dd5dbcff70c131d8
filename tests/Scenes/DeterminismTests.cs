/*
 * Runs a small physics scene several times and requires equal seeds to give equal traces. Run
 * drops five boxes above a floor, lets Jitter push them with random forces in each physics step,
 * and writes their state after each frame as text. The test compares those lists; the differing
 * seed proves that the random forces reach the trace at all.
 */
using Gancho.Platform.Hosting;
using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Scenes;

[Collection("platform: DeterminismTests")]
public sealed class DeterminismTests
{
    sealed class Jitter : Behaviour
    {
        public Body? body;
        protected override void PhysicsTick() => body!.AddForce(new Vector2(GameRandom.Range(-5f, 5f), GameRandom.Range(0f, 12f)));
    }

    static List<string> Run(int seed)
    {
        // The full name is needed because this method, also called Run, hides the class inside
        // this type.
        var runtime = Gancho.Platform.Hosting.Run.Start(Path.Combine(AppContext.BaseDirectory, "data"), seed);
        try
        {
            runtime.CreateScene("T");
            var floor = new SceneObject("floor") { layer = 0 };
            floor.AddComponent(new BoxCollider { size = new Vector2(40, 1) });
            var bodies = new List<Body>();
            for (int i = 0; i < 5; i++)
            {
                var o = new SceneObject($"box{i}");
                o.position = new Vector3(i * 1.5f - 3, 2 + i, 0);
                var b = o.AddComponent<Body>();
                o.AddComponent(new BoxCollider { size = new Vector2(0.8f, 0.8f) });
                o.AddComponent(new Jitter { body = b });
                bodies.Add(b);
            }
            var trace = new List<string>();
            for (int f = 0; f < 240; f++)
            {
                // Every seventh frame, starting with the first, lasts twice as long, so uneven
                // frame times are covered too.
                runtime.RunFrame(f % 7 == 0 ? 1 / 30f : 1 / 60f);
                // The R format writes enough digits to restore the exact float, so even the
                // smallest drift makes the traces differ.
                trace.Add(string.Join(";", bodies.Select(b => $"{b.position.X:R},{b.position.Y:R},{b.velocity.X:R}")));
            }
            return trace;
        }
        finally { runtime.Shutdown(); }
    }

    [Fact]
    public void TheSameSceneSeedAndInputGiveTheSameFrames()
    {
        var first = Run(seed: 7);
        Assert.Equal(first, Run(seed: 7));
        Assert.NotEqual(first, Run(seed: 8));
    }
}
