using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Gancho.Tests.Hazards;

namespace Gancho.Tests.Arena;

/// The boss made from its shipped template in a level built in code: the event hub, a stand-in
/// player far below it, and a lava object. Its hover is off so the fight's own moves show alone.
sealed class BossWorld : IDisposable
{
    public readonly HazardWorld h = new();
    public readonly Gancho.Game.Boss boss;
    public readonly PlayerController player;
    public readonly SceneObject lava;
    public static readonly Vector2 Start = new(0, 10);
    public static readonly Vector2 LavaStart = new(0, -4);

    public BossWorld(int ataquesPorFase = 3)
    {
        // Out of reach of every shot, so no death comes in between.
        player = h.Player(new Vector2(-40, -30));
        player.rb = player.obj.GetComponent<Body>();
        lava = new SceneObject("Lava") { position = new Vector3(LavaStart, 0) };
        var o = h.Make("Boss", Start);
        boss = o.GetComponent<Gancho.Game.Boss>()!;
        boss.lava = lava;
        boss.projectileSpeed = 5;
        boss.playerBounceSpeed = 12;
        boss.shootInterval = 0.8f;
        boss.stunTime = 1.5f;
        boss.numShots = 4;
        boss.numBulletHell = 3;
        boss.numOrbRain = 4;
        boss.orbsPerBulletHell = 8;
        boss.actionInterval = 1.6f;
        boss.ataquesPorFase = ataquesPorFase;
        o.GetComponent<BossMovement>()!.enabled = false;
        // The boss's first tick takes its references and resets the fight.
        h.Frames(1);
    }

    public Vector2 bossPosition => new(boss.obj.position.X, boss.obj.position.Y);
    public Vector2 lavaPosition => new(lava.position.X, lava.position.Y);

    public List<DarkProjectile> Pool() =>
        boss.objectPooler!.poolDictionary[Gancho.Game.Boss.POOL_TAG].Select(o => o.GetComponent<DarkProjectile>()!).ToList();

    public List<DarkProjectile> Flying() => Pool().Where(p => p.obj.activeSelf).ToList();

    /// Seeds the game's random numbers so that the next attack draws the given pattern.
    public static void SeedForPattern(int r)
    {
        for (int seed = 1; ; seed++)
        {
            GameRandom.Seed(seed);
            if (GameRandom.Range(0, 2) != r) continue;
            GameRandom.Seed(seed);
            return;
        }
    }

    /// Frames through the stun and the lava sequence after a hit.
    public void ThroughTheLava()
    {
        h.FramesUntil(() => boss.lavaMexendo, 120);
        h.FramesUntil(() => !boss.lavaMexendo, 60 * 9);
    }

    public void Dispose() => h.Dispose();
}
