using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Tests.Hazards;
using Xunit;

namespace Gancho.Tests.Arena;

/// The boss's body: the eye's picture and mirroring, the squash after a hit, the stepped hover.
public sealed class BossBodyTests : IDisposable
{
    readonly HazardWorld h = new();
    readonly BossAnimator eye;
    readonly SpriteRenderer sr;
    readonly PlayerController player;

    public BossBodyTests()
    {
        player = h.Player(new Vector2(0, -50));
        var o = new SceneObject("Eye") { position = new Vector3(0, 0, 0) };
        sr = o.AddComponent(new SpriteRenderer());
        eye = o.AddComponent(new BossAnimator { defaultSquishValue = 0.3f });
        var pictures = new Sprite?[6];
        for (int i = 0; i < 6; i++) pictures[i] = Assets.Load<Sprite>($"sprites/Boss.txt#boss_olho{i}");
        (eye.olho0, eye.olho1, eye.olho2, eye.olho3, eye.olho4, eye.olho5) = (pictures[0], pictures[1], pictures[2], pictures[3], pictures[4], pictures[5]);
        h.Frames(1);
    }

    public void Dispose() => h.Dispose();

    int Picture()
    {
        var all = new[] { eye.olho0, eye.olho1, eye.olho2, eye.olho3, eye.olho4, eye.olho5 };
        return Array.IndexOf(all, sr.sprite);
    }

    // The player's direction from the boss in degrees (0 right, 90 up) → picture, mirrored x, mirrored y.
    public static TheoryData<float, int, bool, bool> Looks => new()
    {
        { 270, 5, true, false },     // straight below: looking down
        { 180, 1, false, true },     // straight to the left
        { 225, 3, false, false },    // below and to the left at 45°
        { 0, 1, true, true },        // straight to the right
        { 315, 3, true, false },     // below and to the right at 45°
        { 45, 3, true, true },       // above and to the right
        { 135, 3, false, true },     // above and to the left
        { 90, 5, false, true },      // straight above
        { 200, 2, false, false },    // 20° below the horizontal: nearly horizontal
        { 250, 4, false, false },    // 20° off the vertical: nearly vertical
        { 190, 1, false, true },     // within π/16 of the horizontal, below: still looking left
        { 170, 1, false, true },     // within π/16 of the horizontal, above
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void TheEyePicksItsPictureAndMirroringFromWhereThePlayerIs(float degrees, int picture, bool flipX, bool flipY)
    {
        float r = degrees * MathF.PI / 180;
        player.obj.position = new Vector3(6 * MathF.Cos(r), 6 * MathF.Sin(r), 0);

        eye.LookAtPlayer();

        Assert.Equal((picture, flipX, flipY), (Picture(), sr.flipX, sr.flipY));
    }

    [Fact]
    public void OrderedLooksStopTheFollowingAndUndoTheMirroring()
    {
        player.obj.position = new Vector3(-4, 4, 0);
        eye.seguindoPlayer = true;
        h.Frames(1);
        Assert.True(sr.flipY);

        eye.LookForward();
        Assert.Equal((0, false, false, false), (Picture(), sr.flipX, sr.flipY, eye.seguindoPlayer));
        h.Frames(2);
        Assert.Equal(0, Picture());

        eye.LookTo(1, 0);
        Assert.Equal((1, true, false), (Picture(), sr.flipX, sr.flipY));
        eye.LookTo(-1, 0);
        Assert.Equal((1, false, false), (Picture(), sr.flipX, sr.flipY));
        eye.LookTo(0, -1);
        Assert.Equal((5, false, false), (Picture(), sr.flipX, sr.flipY));
        eye.LookTo(0, 1);
        Assert.Equal((5, false, true), (Picture(), sr.flipX, sr.flipY));
    }

    [Fact]
    public void TheSquashSwingsInSmallerHalvesThenSnapsBackToExactlyOneAndOpaqueWhite()
    {
        eye.Hit();
        var turns = new List<Vector2>();
        bool flattening = true;
        float minAlpha = 1;
        for (int i = 0; i < 600 && (eye.squishValue > 0 || eye.diminuindoX || eye.diminuindoY); i++)
        {
            h.Frames(1);
            minAlpha = MathF.Min(minAlpha, sr.color.W);
            if (eye.diminuindoY != flattening && eye.squishValue > 0)
            {
                flattening = eye.diminuindoY;
                turns.Add(eye.obj.localScale);
            }
        }

        // The first flattening ends once y is down to 1 − S, x being about 1 + S by then.
        Assert.InRange(turns[0].Y, 0.65f, 0.7f);
        Assert.InRange(turns[0].X, 1.29f, 1.36f);
        // Each half-swing ends nearer to 1: narrowing to 1 − 5S/6, flattening to 1 − 4S/6, ...
        Assert.InRange(turns[1].X, 0.7f, 0.75f + 0.05f);
        Assert.InRange(turns.Count, 5, 7);
        Assert.Equal(Vector2.One, eye.obj.localScale);
        Assert.Equal(Vector4.One, sr.color);
        Assert.Equal(0, minAlpha);
    }

    [Fact]
    public void TheHoverStepsRestsAndStepsBack()
    {
        var o = new SceneObject("Hover");
        o.AddComponent(new BossMovement { amplitude = 0.25f, intervalo = 3, frequencia = 0.1f, repouso = 0.5f });
        var steps = new List<(double time, float y)>();
        float last = 0;
        for (int i = 0; i < 60 * 3; i++)
        {
            h.Frames(1);
            if (o.position.Y != last) steps.Add((Time.time, last = o.position.Y));
        }

        var ys = steps.Take(9).Select(s => s.y).ToArray();
        Assert.Equal([0.25f, 0.5f, 0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f, 0.75f], ys);
        double Gap(int a, int b) => steps[b].time - steps[a].time;
        const double Tick = 1 / 60.0;
        // A stroke's steps are the interval apart (the first tick past it); the next stroke starts
        // the first tick past the rest, counted from the stroke's last step.
        Assert.InRange(Gap(0, 1), 0.1, 0.1 + Tick + 1e-6);
        Assert.InRange(Gap(1, 2), 0.1, 0.1 + Tick + 1e-6);
        Assert.InRange(Gap(2, 3), 0.5, 0.5 + 2 * Tick + 1e-6);
        Assert.InRange(Gap(3, 4), 0.1, 0.1 + Tick + 1e-6);
        Assert.InRange(Gap(5, 6), 0.5, 0.5 + 2 * Tick + 1e-6);
    }
}
