/*
 * Checks the cameras by building small scenes in code, running fixed frames of a sixtieth of a
 * second and comparing positions with values worked out by hand. The shake tests use a rig without
 * a camera, while the confiner, damping and noise tests use a rig on a real camera that follows a
 * target. The block camera and the simple follower are tested alone. Effects show only after
 * RunFrame, so tests set a target or a position first, run a frame, then assert. The last test
 * loads a shipped scene in a runtime of its own.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Tests.Storage;
using Xunit;

namespace Gancho.Tests.Cameras;

using Camera = Gancho.Platform.Rendering.Camera;

public sealed class CameraTests : IDisposable
{
    const float Frame = 1 / 60f;
    readonly Runtime runtime;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts with a fresh runtime and an
    /// empty scene, and Dispose shuts it down afterwards.
    /// </summary>
    public CameraTests()
    {
        runtime = GameSetup.StartRuntime(Path.GetTempPath());
        runtime.CreateScene("Test");
    }

    public void Dispose() => runtime.Shutdown();

    /// <summary>
    /// A tagged object with no PlayerController. Tests hand it to the camera directly, or leave it
    /// to be found in the scene.
    /// </summary>
    static SceneObject Player(Vector3 at)
    {
        var p = new SceneObject("Player") { tag = "Player" };
        p.AddComponent<SpriteRenderer>();
        p.position = at;
        return p;
    }

    // ---- shake ----

    (CinemaCamera cinema, CameraRig rig) Rig()
    {
        // The frame run before returning lets the components connect: after it, GameMaster knows
        // the CinemaCamera and that one holds the rig, as the first shake test asserts.
        var o = new SceneObject("Rig");
        var rig = o.AddComponent<CameraRig>();
        var cinema = o.AddComponent<CinemaCamera>();
        runtime.RunFrame(Frame);
        return (cinema, rig);
    }

    [Fact]
    public void AShakeFallsLinearlyToZeroAndStaysThere()
    {
        var (cinema, rig) = Rig();
        Assert.Same(cinema, GameMaster.cinemaCamera);
        Assert.Same(rig, cinema.cinemaCamera);

        cinema.Shake(4, 0.1f);
        Assert.Equal(4, rig.amplitudeGain);
        var seen = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            runtime.RunFrame(Frame);
            seen.Add(rig.amplitudeGain);
        }
        // A frame is a sixth of 0.1 s, so each one takes 4 / 6 off the gain: 4 becomes 10/3, then
        // 8/3, and reaches 0 on the sixth. The seventh must not go below it.
        var expected = new[] { 10 / 3f, 8 / 3f, 2f, 4 / 3f, 2 / 3f, 0f, 0f };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 3);
        // Compared without rounding, since a tiny remainder would pass the three-decimal check
        // above.
        Assert.Equal(0f, seen[^1]);
        runtime.RunFrame(Frame);
        Assert.Equal(0f, rig.amplitudeGain);
    }

    [Fact]
    public void ANewShakeRestartsTheFallAndAZeroTimeKeepsTheIntensity()
    {
        var (cinema, rig) = Rig();
        cinema.Shake(4, 0.1f);
        runtime.RunFrame(Frame);
        runtime.RunFrame(Frame);
        cinema.Shake(2, 0.2f);
        runtime.RunFrame(Frame);
        // The fall starts again from the new intensity and time: one frame is a twelfth of 0.2 s,
        // so the gain is 2 - 2 / 12 = 1.833, whatever was left of the first shake.
        Assert.Equal(2 - 2 * (Frame / 0.2f), rig.amplitudeGain, 4);

        // With a time of zero there is no fall: the gain holds at 3 until something else changes
        // it.
        cinema.Shake(3, 0);
        for (int i = 0; i < 3; i++) runtime.RunFrame(Frame);
        Assert.Equal(3, rig.amplitudeGain);
    }

    [Fact]
    public void TheRigIsGivenTheCharacterOnceThereIsOne()
    {
        var (_, rig) = Rig();
        // The rig has already run a frame with no character, so this also shows that the wait for
        // one does no harm and that the link is made on a later frame.
        Assert.Null(rig.follow);
        var player = new SceneObject("Player") { tag = "Player" };
        var controller = player.AddComponent<PlayerController>();
        GameMaster.player = controller;
        runtime.RunFrame(Frame);
        Assert.Same(player, rig.follow);
    }

    // ---- confiner ----

    // The box is the level's bounds whatever the window: the rig keeps the view's own edges in it,
    // so a wider window shows more of the level and never past its edge, a squarer one less.
    [Theory]
    [InlineData(2f, false)]
    [InlineData(16 / 9f, true)]
    [InlineData(4 / 3f, true)]
    [InlineData(21 / 9f, true)]
    public void TheConfinerKeepsTheLevelsBoundsAndTheViewFillsThemAtAnyAspect(float aspect, bool logged)
    {
        var target = Player(new Vector3(-50, 0, 0));
        // Without damping the camera reaches its place in one frame, so each end of the level
        // needs only one RunFrame.
        var (rig, cam) = FollowRig(target, Vector2.Zero);
        cam.aspect = aspect;
        using var log = new LogCapture();
        var o = new SceneObject("Confiner");
        // Kept inactive while it is put together, so position and size are in place when the
        // confiner wakes. No frame runs before the log is read, so the message has to come from
        // the activation.
        o.SetActive(false);
        o.position = new Vector3(20, 8, 0);
        var box = o.AddComponent<BoxVolume>();
        box.size = new Vector3(40, 16, 5);
        o.AddComponent<CameraConfiner>();
        o.SetActive(true);
        rig.confiner = box;

        // The confiner must leave the box as it was given, at the aspects that log as well as at
        // 2, which does not.
        Assert.Equal(new Vector3(40, 16, 5), box.size);
        var lines = log.At(LogLevel.Info).Where(l => l.StartsWith("Mudar confiner")).ToList();
        if (logged) Assert.Equal("Mudar confiner. Aspect: " + aspect.ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(lines));
        else Assert.Empty(lines);

        // At either end of the level the view's edge meets the box's: all of the level, nothing beyond.
        foreach (var (x, edge) in new[] { (-50f, 0f), (90f, 40f) })
        {
            // The box runs from 0 to 40 on x, and both targets lie far outside it. With a view 32
            // wide, the camera's centre would stop at 16 and at 24.
            target.position = new Vector3(x, 8, 0);
            runtime.RunFrame(Frame);
            float half = cam.halfSize.X;
            Assert.Equal(edge, x < 0 ? cam.obj.position.X - half : cam.obj.position.X + half, 3);
            Assert.Equal(8f, cam.obj.position.Y);
        }
    }

    // ---- screen blocks ----

    CameraEmBlocos Blocks(SceneObject? player, Vector3 at)
    {
        // Runs no frame, so the caller sees the camera's very first step. A null player makes the
        // camera search for one.
        var o = new SceneObject("Camera");
        o.position = at;
        var blocks = o.AddComponent<CameraEmBlocos>();
        blocks.player = player;
        return blocks;
    }

    /// <summary>
    /// The camera moves 16 once the player is more than 8 from its centre; exactly 8 does not
    /// count. For -41 the offsets after each step are -25, -9 and 7. For -40 they are -24 and -8,
    /// so the third frame stays at -32.
    /// </summary>
    [Theory]
    [InlineData(8.5f, 0, new[] { 16f }, -7.5f)]
    [InlineData(8f, 0, new[] { 0f }, 8f)]
    [InlineData(-41f, 0, new[] { -16f, -32f, -48f }, 7f)]
    [InlineData(-40f, 0, new[] { -16f, -32f, -32f }, -8f)]
    public void TheBlockCameraStepsOneScreenPerFrame(float playerX, float playerY, float[] cameraXs, float finalOffset)
    {
        var player = Player(new Vector3(playerX, playerY, 0));
        var blocks = Blocks(player, new Vector3(0, 0, -10));
        foreach (var x in cameraXs)
        {
            runtime.RunFrame(Frame);
            Assert.Equal(x, blocks.obj.position.X);
        }
        // The player ends within 8 of the centre, on the far side after a step: 8.5 - 16 = -7.5.
        Assert.Equal(finalOffset, player.position.X - blocks.obj.position.X);
        Assert.Equal((0f, -10f), (blocks.obj.position.Y, blocks.obj.position.Z));
        Assert.Equal((16f, 16f), (blocks.offsetX, blocks.offsetY));
    }

    [Fact]
    public void TheBlockCameraStepsOnBothAxesAndPinsInABossFight()
    {
        var player = Player(new Vector3(9, -9, 0));
        var blocks = Blocks(player, new Vector3(0, 0, -10));
        runtime.RunFrame(Frame);
        Assert.Equal(new Vector3(16, -16, -10), blocks.obj.position);

        // With batalha set the camera goes straight to a fixed place and ignores the player, who
        // is moved widely each frame to prove it. Only z is kept from before.
        blocks.batalha = true;
        for (int i = 0; i < 3; i++)
        {
            player.position = new Vector3(i * 50, -i * 30, 0);
            runtime.RunFrame(Frame);
            Assert.Equal(new Vector3(100, 45, -10), blocks.obj.position);
        }
    }

    [Fact]
    public void AMissingCharacterIsSearchedForTwiceASecondOfGameTime()
    {
        var blocks = Blocks(null, Vector3.Zero);
        runtime.RunFrame(Frame);
        Assert.Equal(0.5f, blocks.nextTimeToSearch);

        // The player appears while the game is paused. Sixty paused frames make a full second of
        // real time, so a search timed by the real clock would find it here.
        GameMaster.Pausar(true);
        var player = Player(new Vector3(30, 0, 0));
        for (int i = 0; i < 60; i++) runtime.RunFrame(Frame);
        Assert.Null(blocks.player);
        GameMaster.Pausar(false);

        for (int i = 0; i < 28; i++) runtime.RunFrame(Frame);   // game time just under 0.5 s
        Assert.Null(blocks.player);
        runtime.RunFrame(Frame);                                 // 0.5 s
        Assert.Same(player, blocks.player);
        Assert.Equal(1f, blocks.nextTimeToSearch, 3);
        Assert.Equal(0f, blocks.obj.position.X);               // the frame of the find does not move
        runtime.RunFrame(Frame);
        // The player is 30 away, yet the camera moves a single block, as it does for a player it
        // was given.
        Assert.Equal(16f, blocks.obj.position.X);
    }

    // ---- follower ----

    [Fact]
    public void TheFollowerSnapsOnTheChosenAxesWithItsExtraOffset()
    {
        var player = Player(new Vector3(3, 4, 1));
        var o = new SceneObject("Follower");
        o.position = new Vector3(0, 0, -10);
        var follow = o.AddComponent<SeguirJogador>();
        follow.player = player;
        follow.seguirX = true;
        follow.outroOffset = new Vector3(2, 5, 7);
        runtime.RunFrame(Frame);
        // Only the z gap shows in the offset: -10 - 1 = -11. The starting gaps on x and y are not
        // kept, so x becomes 3 + 2 = 5, while the axes not chosen stay put despite outroOffset.
        Assert.Equal(new Vector3(0, 0, -11), follow.offset);
        Assert.Equal(new Vector3(5, 0, -10), o.position);

        follow.seguirY = true;
        player.position = new Vector3(-1, 1, 0);
        runtime.RunFrame(Frame);
        // With y chosen too, both axes take the player's position plus the extra offset: -1 + 2
        // and 1 + 5. z is still untouched.
        Assert.Equal(new Vector3(1, 6, -10), o.position);
    }

    // ---- rig ----

    (CameraRig rig, Camera cam) FollowRig(SceneObject target, Vector2 damping)
    {
        // No frame is run here, so the target counts as new on the caller's first frame and the
        // camera jumps to it.
        var o = new SceneObject("Main Camera");
        o.position = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        var rig = o.AddComponent<CameraRig>();
        rig.damping = damping;
        rig.follow = target;
        return (rig, cam);
    }

    [Fact]
    public void TheRigJumpsToANewTargetThenFollowsWithDamping()
    {
        var target = Player(new Vector3(5, 2, 0));
        var (rig, cam) = FollowRig(target, new Vector2(0.2f, 0));
        runtime.RunFrame(Frame);
        // The jump ignores the damping of 0.2 on x, which applies only to later moves of the same
        // target.
        Assert.Equal(new Vector3(5, 2, -10), cam.obj.position);

        target.position = new Vector3(15, 7, 0);
        runtime.RunFrame(Frame);
        // The share of the distance left after one frame, about 0.92, so of the 10 units to go the
        // camera covers 0.8 and stands near 5.8.
        float k = MathF.Exp(-Frame / 0.2f);
        Assert.Equal(15 - 10 * k, cam.obj.position.X, 4);
        Assert.Equal(7f, cam.obj.position.Y);                   // no damping on y
        // Two seconds are ten times the damping time, which leaves about 0.0004 of the 10 units,
        // below the three decimals compared.
        for (int i = 0; i < 120; i++) runtime.RunFrame(Frame);
        Assert.Equal(15f, cam.obj.position.X, 3);
    }

    [Fact]
    public void TheRigKeepsTheViewInsideItsBox()
    {
        var target = Player(new Vector3(0, 0, 0));
        var (rig, cam) = FollowRig(target, Vector2.Zero);
        var box = new SceneObject("Bounds").AddComponent<BoxVolume>();
        box.obj.position = new Vector3(20, 0, 0);
        box.size = new Vector3(60, 12, 1);          // 32 × 16 view: free on x from 6 to 34, centred on y
        rig.confiner = box;

        // The box spans -10 to 50, and half the view is 16, which gives the limits 6 and 34. The
        // box is lower than the view, so y stays at the box's centre for all three targets.
        foreach (var (x, y, camX) in new[] { (0f, 5f, 6f), (20f, -9f, 20f), (80f, 3f, 34f) })
        {
            target.position = new Vector3(x, y, 0);
            runtime.RunFrame(Frame);
            Assert.Equal(new Vector3(camX, 0, -10), cam.obj.position);
        }
    }

    [Fact]
    public void NoiseShakesThePictureWithinItsAmplitudeWithoutMovingTheRig()
    {
        var target = Player(new Vector3(1, 1, 0));
        var (rig, cam) = FollowRig(target, Vector2.Zero);
        rig.amplitudeGain = 4;
        float largest = 0;
        for (int i = 0; i < 120; i++)
        {
            runtime.RunFrame(Frame);
            // Noise is added to the camera's position alone; the rig's own position stays on the
            // target, so the shake cannot feed back into the following.
            Assert.Equal(new Vector2(1, 1), rig.virtualPosition);
            var off = new Vector2(cam.obj.position.X - 1, cam.obj.position.Y - 1);
            Assert.InRange(MathF.Abs(off.X), 0, 4 * rig.noiseAmplitude + 1e-5f);
            Assert.InRange(MathF.Abs(off.Y), 0, 4 * rig.noiseAmplitude + 1e-5f);
            largest = MathF.Max(largest, off.Length());
        }
        // Passing the amplitude of a gain of 1 shows that the gain scales the noise; the range
        // checks alone would also pass with no shake.
        Assert.True(largest > rig.noiseAmplitude, "the picture shook");
        rig.amplitudeGain = 0;
        runtime.RunFrame(Frame);
        // One frame without gain puts the camera exactly back, so no offset has built up.
        Assert.Equal(new Vector3(1, 1, -10), cam.obj.position);
    }

    [Fact]
    public void TheCameraDemoLoadsAndItsRigFollowsTheCharacterInsideItsBounds()
    {
        // A second runtime over the real data folder, as the one from the constructor points at
        // the temp folder. The finally block shuts it down even when an assertion fails.
        var game = GameSetup.StartRuntime(GameSetup.DefaultDataRoot);
        try
        {
            game.CreateScene("CameraDemo");
            var demo = SceneObject.Instantiate(Assets.Load<Template>("scenes/CameraDemo.json"), Vector3.Zero);
            Assert.Empty(game.loadProblems);
            var player = new SceneObject("Player") { tag = "Player" };
            GameMaster.player = player.AddComponent<PlayerController>();
            // Far to the left, so that following alone would take the camera out of the demo's
            // bounds and the final position shows the confiner at work.
            player.position = new Vector3(-20, 0, 0);
            for (int i = 0; i < 3; i++) game.RunFrame(Frame);

            var cam = demo.Find("Main Camera")!.GetComponent<Camera>()!;
            Assert.Same(cam, Camera.main);
            Assert.Same(player, demo.Find("Main Camera")!.GetComponent<CameraRig>()!.follow);
            Assert.Equal(new Vector3(16, 4, -10), cam.obj.position);   // held at the bounds' bottom-left
        }
        finally { game.Shutdown(); }
    }
}
