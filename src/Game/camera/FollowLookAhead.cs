using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Beside a follow camera rig: moves the rig's target a little ahead of the character in the
/// direction it runs, so a damped camera shows more ahead than behind. Reads the character's
/// velocity only; the rig places nothing play depends on.
public sealed class FollowLookAhead : Behaviour
{
    /// Seconds of running speed to lead by, at most maxLead units, eased over leadDamping seconds.
    public float leadTime = 0.2f;
    public float maxLead = 2f;
    public float leadDamping = 0.35f;
    public CameraRig? rig;

    Vector2 baseOffset;
    float lead;

    protected override void FirstTick()
    {
        rig ??= GetComponent<CameraRig>();
        if (rig is not null) baseOffset = rig.followOffset;
    }

    protected override void Tick()
    {
        if (rig.Live() is not { } r) return;
        var p = GameMaster.player;
        float goal = 0;
        if (p is { morreu: false, isTeleporting: false, rb: { } body } && p.obj.activeInHierarchy)
            goal = Math.Clamp(body.velocity.X * leadTime, -maxLead, maxLead);
        lead = CameraRig.Damp(lead, goal, leadDamping, Time.deltaTime);
        r.followOffset = baseOffset + new Vector2(lead, 0);
    }
}
