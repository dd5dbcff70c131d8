using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Beside a screen-block camera: the camera itself still jumps a whole screen at once, and
/// everything that reads it sees the jump, but the picture slides there over slideTime. A jump
/// during a slide carries on from where the picture is, so the view never cuts twice in a row.
/// Right after a respawn it cuts instead: the character has just reappeared, perhaps screens
/// away, and a sweep across the level would only hide it.
public sealed class BlockCameraEase : Behaviour
{
    public float slideTime = 0.3f;
    /// Seconds after a respawn during which the picture follows the camera without sliding.
    public float cutAfterRespawn = 0.2f;
    public Camera? view;

    bool wasDead;
    float cutting;

    Vector3 last;
    bool started;
    Vector2 from;
    float t = 1;

    protected override void FirstTick() => view ??= GetComponent<Camera>();

    /// After the block camera's frame tick has placed the camera for this frame.
    protected override void LateTick()
    {
        var cam = view.Live();
        if (cam is null) return;
        var here = obj.position;
        bool dead = GameMaster.player is { morreu: true };
        if (wasDead && !dead) cutting = cutAfterRespawn;
        wasDead = dead;
        if (cutting > 0)
        {
            cutting -= Time.deltaTime;
            (last, from, t) = (here, Vector2.Zero, 1);
            cam.drawOffset = Vector2.Zero;
            return;
        }
        if (!started)
        {
            (last, started) = (here, true);
            return;
        }
        if (here != last)
        {
            // Keep drawing where the picture was, then ease from there.
            from = cam.drawOffset + new Vector2(last.X - here.X, last.Y - here.Y);
            t = slideTime > 0 ? 0 : 1;
            last = here;
        }
        if (t < 1) t = MathF.Min(1, t + Time.deltaTime / slideTime);
        float k = 1 - t;
        cam.drawOffset = from * (k * k * k);
    }

    protected override void Disabled()
    {
        if (view.Live() is { } cam) cam.drawOffset = Vector2.Zero;
        started = false;
    }
}
