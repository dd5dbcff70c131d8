/*
 * Checks the boss fight by driving a BossWorld frame by frame and reading the state of the boss,
 * its pooled shots and the lava. Tests either seed a pattern and let the boss attack, or call its
 * attack and hit methods directly and look at the outcome. Shots are observed through the pool:
 * WatchShots follows them over time, while Flying gives those active at one moment. BossWorld has
 * already run one frame when a test receives it, so settings changed by the test come after the
 * boss's initial reset.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Arena;

/// The fight's rules: what each pattern fires, the quota, the hits, the lava and the reset.
public sealed class BossTests : IDisposable
{
    /// <summary>
    /// Worlds made by the running test, kept so that Dispose can release them even when an
    /// assertion throws.
    /// </summary>
    readonly List<BossWorld> worlds = new();

    BossWorld World(int ataquesPorFase = 3)
    {
        var w = new BossWorld(ataquesPorFase);
        worlds.Add(w);
        return w;
    }

    public void Dispose()
    {
        foreach (var w in worlds) w.Dispose();
    }

    /// <summary>
    /// Folds a rotation into 0 up to 360 so that equal directions compare equal: -225 gives -225 +
    /// 360 = 135. The second remainder brings 360 + 10 back to 10.
    /// </summary>
    static float Angle(DarkProjectile p) => ((p.rb!.rotation % 360) + 360) % 360;

    /// The frames at which each projectile of the pool was first switched on, in order.
    static List<(long frame, DarkProjectile shot)> WatchShots(BossWorld w, int frames)
    {
        // An object is noted once, so a shot that returns to the pool and is fired again within
        // the window does not count twice. One already active at the start is noted on the first
        // frame, which is why callers clear the pool before expecting silence.
        var seen = new List<(long, DarkProjectile)>();
        var pool = w.Pool();
        for (int i = 0; i < frames; i++)
        {
            w.h.Frames(1);
            foreach (var p in pool)
                if (p.obj.activeSelf && !seen.Exists(s => s.Item2 == p)) seen.Add((Time.frameCount, p));
        }
        return seen;
    }

    /// <summary>
    /// BossWorld sets four shots at speed 5; phase two gives three at speed 4. The interval of 0.8
    /// s is 48 frames, with one frame allowed either way.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 3)]
    public void AnAimedBurstFiresOneShotFewerInPhaseTwo(int fase, int shots)
    {
        var w = World(ataquesPorFase: 1);
        // Set after the world is built, because the boss's first tick resets the fight.
        w.boss.fase = fase;
        BossWorld.SeedForPattern(0);

        var fired = WatchShots(w, 60 * 7);

        Assert.Equal(shots, fired.Count);
        Assert.All(fired, s => Assert.True(s.shot.teleguiado));
        Assert.All(fired, s => Assert.Equal(5 - fase + 1, s.shot.projectileSpeed));
        for (int i = 1; i < fired.Count; i++) Assert.InRange(fired[i].frame - fired[i - 1].frame, 47, 49);
        // The first shot leaves pointed straight at the player, below and to the left.
        var aim = Vector2.Normalize(new Vector2(-40, -30) - BossWorld.Start);
        // 57.29578 turns radians into degrees, and the 90 is taken off because a shot at rotation
        // 0 points up. The aim (-40, -40) is -135 degrees, so -225, which folds to 135.
        float expected = MathF.Atan2(aim.Y, aim.X) * 57.29578f - 90;
        Assert.Equal(((expected % 360) + 360) % 360, Angle(fired[0].shot), 0.5f);
        Assert.True(w.boss.stunned);
    }

    /// <summary>
    /// Base angles drop their fraction before the offset is added: with seven shots the third is 2
    /// * 360 / 7 = 102.86, cut to 102, plus 10 gives 112. Zero shots must give an empty ring.
    /// </summary>
    public static TheoryData<int, float[]> Rings => new()
    {
        { 7, [10, 61, 112, 164, 215, 267, 318] },
        { 8, [10, 55, 100, 145, 190, 235, 280, 325] },
        { 0, [] },
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void ARingTurnsWholeDegreeBaseAnglesByTheOffset(int n, float[] angles)
    {
        var w = World();
        w.boss.orbsPerBulletHell = n;

        w.boss.BulletHell(10);

        var shots = w.Flying();
        Assert.Equal(angles, shots.Select(Angle).ToArray());
        Assert.All(shots, s => Assert.False(s.teleguiado));
        Assert.All(shots, s => Assert.True(s.col!.enabled));
    }

    /// <summary>
    /// The fan lies evenly about 180: nine shots span 8 * 8.75 = 70 degrees, from 145 to 215. The
    /// odd-numbered volley has ten shots over 77.5 degrees, from 141.25 to 218.75.
    /// </summary>
    [Theory]
    [InlineData(0, 9, 145f, 8.75f)]
    [InlineData(1, 10, 141.25f, 77.5f / 9)]
    public void AFanIsCentredOnItsDirection(int number, int count, float first, float step)
    {
        var w = World();

        w.boss.OrbRain(180, number);

        var angles = w.Flying().Select(Angle).ToArray();
        Assert.Equal(count, angles.Length);
        for (int i = 0; i < count; i++) Assert.Equal(first + i * step, angles[i], 0.001f);
        Assert.Equal(360 - first, angles[^1], 0.001f);
    }

    [Fact]
    public void AfterItsQuotaTheBossDropsItsAuraAndWaitsForAHit()
    {
        var w = World(ataquesPorFase: 2);
        w.h.FramesUntil(() => w.boss.stunned, 60 * 20);
        Assert.Equal(2, w.boss.ataques);
        Assert.False(w.boss.aura!.activeSelf);
        Assert.True(w.boss.head!.obj.activeSelf);

        // Open, it fires no more, however long the player takes.
        foreach (var p in w.Pool()) p.Destruir();
        // Shots still in flight were put away first, as WatchShots would otherwise report them as
        // new.
        Assert.Empty(WatchShots(w, 60 * 10));
        Assert.True(w.boss.stunned);

        w.boss.Hit();
        // Head and collider go off within the call to Hit, before any frame runs; they return only
        // after the lava sequence.
        Assert.False(w.boss.head.obj.activeSelf);
        Assert.False(w.boss.col!.enabled);
        w.ThroughTheLava();

        Assert.Equal(2, w.boss.fase);
        Assert.False(w.boss.stunned);
        Assert.True(w.boss.aura.activeSelf);
        Assert.True(w.boss.head.obj.activeSelf && w.boss.col.enabled);
        Assert.Equal(0, w.boss.ataques);
        Assert.NotEmpty(WatchShots(w, 60 * 6));
    }

    [Fact]
    public void EachHitSinksTheBossAndMovesTheLavaButTheThirdOnlyEndsTheFight()
    {
        var w = World(ataquesPorFase: 1);
        var (boss, lava) = (new List<float>(), new List<float>());
        for (int hit = 0; hit < 3; hit++)
        {
            w.h.FramesUntil(() => w.boss.stunned, 60 * 12);
            w.boss.Hit();
            // Read before the lava runs, so the drop must come from Hit itself.
            boss.Add(w.bossPosition.Y);
            w.ThroughTheLava();
            lava.Add(w.lavaPosition.Y);
        }

        // From a start at 10, the first two hits each lower the boss by one; the third leaves it
        // at 8.
        Assert.Equal([9f, 8f, 8f], boss);
        // Half a unit a second over the last two of the four seconds, then three units down.
        Assert.Equal(LavaStart.Y + 1, lava[0], 0.05f);
        Assert.Equal(LavaStart.Y + 2, lava[1], 0.05f);
        Assert.Equal(LavaStart.Y - 1, lava[2], 0.1f);
        Assert.Equal(4, w.boss.fase);
        Assert.True(w.boss.stunned);
        Assert.False(w.boss.aura!.activeSelf || w.boss.head!.obj.activeSelf);
        foreach (var p in w.Pool()) p.Destruir();
        Assert.Empty(WatchShots(w, 60 * 5));
    }

    static Vector2 LavaStart => BossWorld.LavaStart;

    [Fact]
    public void ADeathDuringTheLavaPutsTheFightBackToPhaseOne()
    {
        var w = World();
        w.boss.Hit();
        // Stops partway through the sequence, and the next assertion makes sure the lava has
        // really moved, so the reset has something to undo.
        w.h.FramesUntil(() => w.boss.lavaMexendo && w.boss.nivelLava < 1.5f, 60 * 6);
        Assert.NotEqual(LavaStart, w.lavaPosition);

        w.h.hub.PlayerDeath();

        // No frame runs between the death and these checks: the reset is immediate.
        Assert.Equal(LavaStart, w.lavaPosition);
        Assert.Equal(BossWorld.Start, w.bossPosition);
        Assert.Equal(1, w.boss.fase);
        Assert.False(w.boss.lavaMexendo || w.boss.stunned);
        Assert.True(w.boss.aura!.activeSelf && w.boss.head!.obj.activeSelf && w.boss.col!.enabled);
        Assert.True(w.boss.isIdle);
        w.h.Frames(1);
        Assert.False(w.boss.isIdle);
        // The lava is still at its start a frame later, so the interrupted sequence has not
        // carried on.
        Assert.Equal(LavaStart, w.lavaPosition);
    }

    [Fact]
    public void ATouchOfTheHeadHurtsTheBossOnceAndBouncesThePlayer()
    {
        var w = World();
        // The aura down, as when the boss is open; the player and a second body tagged as the
        // player (its hook, say) land on the head in the same step.
        w.boss.aura!.SetActive(false);
        var twin = w.h.Player(new Vector2(0.3f, 11.95f));
        w.player.obj.position = new Vector3(-0.3f, 11.95f, 0);
        GameMaster.player = w.player;
        foreach (var p in new[] { w.player, twin }) p.obj.GetComponent<Gancho.Platform.Physics.Body>()!.velocity = new Vector2(0, -2);

        w.h.FramesUntil(() => w.boss.fase > 1, 30);
        // Extra frames give the second body time to count as another hit, which would take the
        // phase past 2.
        w.h.Frames(10);

        Assert.Equal(2, w.boss.fase);
        Assert.False(w.boss.head!.obj.activeSelf);
        // The player came down at 2 and BossWorld's bounce speed is 12, so rising faster than 11
        // shows the bounce.
        Assert.True(w.player.rb!.velocity.Y > 11);
    }
}
