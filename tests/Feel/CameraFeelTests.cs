using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Tests.Player;
using Xunit;

namespace Gancho.Tests.Feel;

/// The drawn block camera slides while the camera itself jumps; the follow camera leads the
/// run; the screen-shake setting silences the shake.
public sealed class CameraFeelTests
{
    /// A block camera at the origin with its drawn ease, following a bare object.
    static (GameWorld world, Camera cam, SceneObject target) Blocks()
    {
        var world = new GameWorld();
        world.runtime.CreateScene("T");
        var target = new SceneObject("Target");
        var o = new SceneObject("Camera");
        var cam = o.AddComponent<Camera>();
        o.AddComponent(new CameraEmBlocos { player = target });
        o.AddComponent(new BlockCameraEase { slideTime = 0.3f });
        world.Frames(2);
        return (world, cam, target);
    }

    [Theory]
    // target moves (frame: x), a screen's step each time: one step, and two steps six frames apart
    [InlineData(new[] { 0 }, new[] { 8.5f }, 16f)]
    [InlineData(new[] { 0, 6 }, new[] { 8.5f, 24.5f }, 32f)]
    public void ThePictureSlidesToTheNextScreenAndNeverCutsTwice(int[] at, float[] x, float end)
    {
        var (world, cam, target) = Blocks();
        using var _ = world;
        var drawn = new List<float> { cam.drawnCenter.X };
        for (int f = 0; f < 40; f++)
        {
            int i = Array.IndexOf(at, f);
            if (i >= 0) target.position = new Vector3(x[i], 0, 0);
            world.Frames(1);
            if (i >= 0) Assert.Equal(x[i] - 8.5f + 16, cam.obj.position.X);   // the camera itself jumps at once
            drawn.Add(cam.drawnCenter.X);
        }
        var steps = drawn.Zip(drawn.Skip(1), (a, b) => b - a).ToList();
        Assert.All(steps, s => Assert.InRange(s, 0, 8));   // always forward, never a whole screen in a frame
        Assert.True(steps.Count(s => s > 0) >= 8, "the slide was over in fewer than eight frames");
        Assert.Equal(end, cam.obj.position.X);
        Assert.Equal(end, drawn[^1]);
    }

    [Fact]
    public void AfterARespawnThePictureCutsToTheCharactersScreen()
    {
        using var w = new PlayerWorld();
        w.Tiles(new Vector2(-60, -1), new string('#', 120));
        w.Spawn(new Vector2(0, 0));
        w.Start();
        var o = new SceneObject("Camera");
        var cam = o.AddComponent<Camera>();
        o.AddComponent(new CameraEmBlocos { player = w.player.obj });
        o.AddComponent(new BlockCameraEase());
        w.Settle();
        w.player.morreu = true;
        w.Frames(1);
        w.player.obj.position = new Vector3(-41, 0, 0);
        w.player.morreu = false;
        for (int f = 0; f < 6; f++)
        {
            w.Frames(1);
            Assert.Equal(cam.snappedCenter, cam.drawnCenter);
        }
        Assert.Equal(-48f, cam.obj.position.X);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void TheFollowCameraShowsMoreAheadThanBehindAtRunSpeed(int direction)
    {
        using var w = new PlayerWorld();
        w.Tiles(new Vector2(-60, -1), new string('#', 120));
        w.Spawn(new Vector2(0, 0), direction);
        w.Start();
        var rig = w.camera!.obj.AddComponent(new CameraRig { damping = new Vector2(0.12f, 0.18f) });
        w.camera.obj.AddComponent<Camera>();
        w.camera.obj.AddComponent(new FollowLookAhead { leadTime = 0.2f, maxLead = 2, leadDamping = 0.35f });
        rig.follow = w.player.obj;
        w.Settle();
        w.player.horizontal = direction;
        w.Frames(90);
        float ahead = (rig.virtualPosition.X - w.player.obj.position.X) * direction;
        Assert.True(ahead > 0.3f && ahead < 2, $"the camera is {ahead} units ahead");
    }

    [Theory]
    [InlineData(null, 4f)]
    [InlineData(2, 4f)]
    [InlineData(1, 2f)]
    [InlineData(0, 0f)]
    public void TheShakeObeysTheScreenShakeSetting(int? setting, float amplitude)
    {
        using var w = new PlayerWorld();
        if (setting is { } s) w.game.store.SetInt(PlayerSettings.ScreenShake, s);
        var rig = w.camera!.obj.AddComponent(new CameraRig());
        w.game.Frames(1);
        w.camera.Shake(4, 0.1f);
        Assert.Equal(amplitude, rig.amplitudeGain);
        w.game.Frames(2);
        Assert.True(amplitude == 0 ? rig.amplitudeGain == 0 : rig.amplitudeGain is > 0 and < 4);
    }
}

/// Every level's camera carries the easing: a block camera its sliding picture, a follow rig its
/// look-ahead, so a new level gets the same feel or fails here.
public sealed class LevelCameraTests
{
    [Theory]
    [MemberData(nameof(Levels.LevelReplayTests.Levels), MemberType = typeof(Levels.LevelReplayTests))]
    public void EveryLevelsCameraEases(string level)
    {
        using var world = new GameWorld();
        world.Load(level);
        world.Frames(1);
        foreach (var b in Runtime.current.behaviours)
        {
            if (b is CameraEmBlocos blocks) Assert.True(blocks.GetComponent<BlockCameraEase>() is not null, $"{level}: {b.obj.path} has no BlockCameraEase");
            if (b is CameraRig rig) Assert.True(rig.GetComponent<FollowLookAhead>() is not null, $"{level}: {b.obj.path} has no FollowLookAhead");
        }
    }
}
