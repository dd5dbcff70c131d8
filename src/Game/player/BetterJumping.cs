using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Stronger gravity on the way down, and on the way up unless the jump button counts as held,
/// on top of the body's own. Per frame, and blind to the body's gravity scale.
public sealed class BetterJumping : Behaviour
{
    public Body? rb;
    public float fallMultiplier = 2.5f;
    public float lowJumpMultiplier = 2f;
    public bool jumpButtonPressed;

    protected override void FirstTick() => rb = obj.GetComponent<Body>();

    protected override void Tick()
    {
        if (rb is null) return;
        float g = Physics2D.gravity.Y;
        float delta = Time.deltaTime;
        var v = rb.velocity;
        if (v.Y < 0) v.Y += g * (fallMultiplier - 1) * delta;
        else if (v.Y > 0 && !jumpButtonPressed) v.Y += g * (lowJumpMultiplier - 1) * delta;
        else return;
        rb.velocity = v;
    }
}
