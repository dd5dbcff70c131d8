using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Arena;

/// The arena's shipped replays, played headless frame by frame with the fight watched until the
/// arena is left, and the final sequence with the character hanging on the hook.
public sealed class ArenaReplayTests
{
    /// One frame of the fight as the tests read it.
    sealed record Frame(long frame, int fase, bool stunned, bool lavaMexendo, float nivelLava, int deaths,
        Vector2 boss, Vector2 lava, Vector2 player, bool controllerOn, bool music, bool teleporting);

    /// The frames in the arena, and the scene the replay went on to (null if it stayed).
    static List<Frame> Play(string file) => PlayOut(file).frames;

    static (List<Frame> frames, string? next) PlayOut(string file)
    {
        var replay = ReplayFile.Load(Path.Combine(GameSetup.DefaultDataRoot, "replays", file));
        using var world = new GameWorld();
        GameRandom.Seed(replay.seed);
        var frames = new List<Frame>();
        try
        {
            Input.Install(world.runtime, new ReplayInput(replay));
            world.Load(replay.scene);
            Assert.Empty(world.runtime.loadProblems);
            var boss = SceneObject.FindFirst<Gancho.Game.Boss>()!;
            for (long f = 1; f <= replay.end; f++)
            {
                world.runtime.RunFrame(1 / 60f);
                if (SceneManager.activeScene.name != replay.scene) return (frames, SceneManager.activeScene.name);
                var p = GameMaster.player!;
                frames.Add(new Frame(f, boss.fase, boss.stunned, boss.lavaMexendo, boss.nivelLava, GameMaster.instance!.deaths,
                    Flat(boss.obj.position), Flat(boss.lava!.position), Flat(p.obj.position), p.enabled, AudioManager.IsPlaying("BossSong"),
                    p.isTeleporting && !p.morreu));
            }
        }
        finally { Input.Uninstall(); }
        return (frames, null);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void TheShippedFightBeatsTheBossInThreeHitsRunsTheFinalSequenceAndLeavesByTheTeleporter()
    {
        var (frames, next) = PlayOut("Fase30.replay");

        Assert.Equal(0, frames[^1].deaths);
        var phases = frames.Select(f => f.fase).Distinct().ToArray();
        Assert.Equal([1, 2, 3, 4], phases);
        Assert.True(frames[0].music || frames[1].music);

        // The last four seconds of shaking: the character frozen in place, the music still on.
        var frozen = frames.Where(f => f.fase == 4 && f.lavaMexendo && f.nivelLava <= 0).ToList();
        Assert.InRange(frozen.Count, 238, 242);
        Assert.All(frozen.Skip(1), f => Assert.False(f.controllerOn));
        Assert.All(frozen.Skip(1), f => Assert.Equal(frozen[1].player.X, f.player.X));
        Assert.All(frozen, f => Assert.True(f.music));

        // Then the fight is over: the music stops, the character is given back, the boss stays
        // beaten, and the way out the last cutscene opens takes the character on to the ending.
        var end = frames[frames.IndexOf(frozen[^1]) + 1];
        Assert.False(end.lavaMexendo || end.music);
        Assert.True(end.controllerOn && end.stunned);
        Assert.All(frames.SkipWhile(f => f != end), f => Assert.Equal(4, f.fase));
        Assert.True(frames[^1].teleporting);
        Assert.Equal("Final", next);
    }

    [Fact]
    public void ADeathInPhaseTwoStartsTheFightOverFromPhaseOne()
    {
        var frames = Play("Fase30-death.replay");

        int died = frames.FindIndex(f => f.deaths == 1);
        Assert.True(died > 0, "the replay has no death");
        Assert.Equal(2, frames[died - 1].fase);
        var start = frames[0];
        var after = frames[died];
        Assert.Equal(1, after.fase);
        Assert.False(after.stunned || after.lavaMexendo);
        Assert.Equal(start.lava, after.lava);
        // Back where it started, give or take its hover (three steps of an eighth of a unit).
        Assert.Equal(start.boss.X, after.boss.X);
        Assert.InRange(after.boss.Y - start.boss.Y, -0.4f, 0.4f);
        // And phase 1 goes on, the character dodging it, not phase 2.
        Assert.All(frames.Skip(died), f => Assert.Equal(1, f.fase));
        Assert.Equal(1, frames[^1].deaths);
    }

    [Fact]
    public void TheFinalSequenceLetsGoOfTheHookBeforeFreezingTheCharacter()
    {
        using var world = new GameWorld();
        world.Load("Fase30");
        world.Frames(2);
        var boss = SceneObject.FindFirst<Gancho.Game.Boss>()!;
        var player = GameMaster.player!;
        var pivot = SceneObject.FindByName("PivotLeft")!;
        // The character hangs under the left pivot, the boss is beaten and its lava is moving.
        player.obj.position = pivot.position - new Vector3(0, 4, 0);
        player.isGrappled = true;
        player.grapple!.Mover(pivot);
        world.Frames(2);
        boss.fase = 4;
        boss.SubirLava();
        world.FramesUntil(() => boss.nivelLava <= 0, 60 * 5);

        Assert.True(player.isGrappled && player.grapple.isOut);
        world.Frames(1);
        Assert.False(player.isGrappled || player.grapple.isOut);
        Assert.False(player.enabled);

        // Holding a direction moves nothing while the ground shakes.
        player.horizontal = 1;
        world.FramesUntil(() => player.collision!.onGround, 120);
        float x = player.obj.position.X;
        world.Frames(60);
        Assert.Equal(x, player.obj.position.X);
        Assert.Equal(4, GameMaster.cinemaCamera!.startingIntensity);

        world.FramesUntil(() => !boss.lavaMexendo, 60 * 5);
        Assert.True(player.enabled);
        Assert.False(AudioManager.IsPlaying("BossSong"));
    }
}
