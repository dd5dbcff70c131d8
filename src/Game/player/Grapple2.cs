/*
 * Keeps the hook in one of two states, told by isOut, with collider, sprite, rope line and joint
 * switched to match. FirstTick finds the components and applies the starting state; Mover fastens
 * the hook to a pivot and Cancel brings it back. Tick redraws the rope and lets go when the
 * character gets too far away. Neither Mover nor Cancel touches the character's isGrappled, so
 * whoever calls them sets that flag as well.
 */
using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The grappling hook: in, it follows the character hidden; out, it is fastened to a pivot (as the
/// pivot's child, so it rides with it) and holds the character on a rope of length `alcance`.
public sealed class Grapple2 : Behaviour
{
    static Grapple2? instanceRef;
    public static Grapple2? instance { get => instanceRef.Live(); private set => instanceRef = value; }

    public SpriteRenderer? sr;
    public Body? rb;
    public PlayerController? player;
    public LineRenderer? lr;
    public DistanceJoint? joint;
    public bool isOut;
    public float alcance = 6f;
    public Collider? col;
    public SceneObject? filho;
    public float lineWidth = 0.0625f;

    protected override void Created()
    {
        if (instance is null) instance = this;
        else
        {
            // A second hook removes its own object and returns before the registration below, so
            // the first one stays in GameMaster.grapple2.
            SceneObject.Destroy(obj);
            return;
        }
        obj.MarkSurviveLoads();
        if (GameMaster.grapple2 is null) GameMaster.grapple2 = this;
    }

    protected override void FirstTick()
    {
        col = GetComponent<Collider>();
        filho = obj.Children.Count > 0 ? obj.Children[0] : null;
        lr = filho?.GetComponent<LineRenderer>();
        player ??= GameMaster.player;
        if (player.Live() is { } p) obj.position = p.obj.position;
        if (joint is not null)
        {
            joint.distance = alcance;
            joint.enabled = isOut;
        }
        if (lr is not null)
        {
            lr.positionCount = 2;
            lr.startWidth = lr.endWidth = lineWidth;
            lr.enabled = isOut;
        }
        if (col is not null) col.enabled = isOut;
        if (sr is not null) sr.enabled = isOut;
    }

    protected override void Tick()
    {
        var p = player.Live();
        if (p is not null)
        {
            if (lr is not null)
            {
                lr.SetPosition(0, p.obj.position);
                lr.SetPosition(1, obj.position);
            }
            if (!isOut) obj.position = p.obj.position;
        }
        if (sr is not null && sr.enabled != isOut) sr.enabled = isOut;
        // Measured in the XY plane only. The joint is set to alcance, so with 6 the rope may
        // overrun by one unit and the hook lets go past 7.
        if (isOut && p is not null && Vector2.Distance(Flat(obj.position), Flat(p.obj.position)) > alcance + 1)
        {
            Cancel();
            // Left set, the flag would keep the controller applying swing force and air drag with
            // no rope.
            p.isGrappled = false;
        }
    }

    /// Fastens the hook to the pivot.
    public void Mover(SceneObject pivot)
    {
        isOut = true;
        if (col is not null) col.enabled = true;
        if (sr is not null) sr.enabled = true;
        if (lr is not null) lr.enabled = true;
        // Dropping the world position and zeroing the local one puts the hook exactly on the
        // pivot's origin.
        obj.SetParent(pivot, keepWorldPosition: false);
        obj.localPosition = Vector3.Zero;
        if (joint is not null)
        {
            joint.connectedBody = player.Live()?.rb;
            joint.distance = alcance;
            joint.enabled = true;
        }
    }

    /// Brings the hook back to the character.
    public void Cancel()
    {
        isOut = false;
        if (sr is not null) sr.enabled = false;
        if (lr is not null) lr.enabled = false;
        if (rb is not null) rb.velocity = Vector2.Zero;
        if (col is not null) col.enabled = false;
        if (joint is not null) joint.enabled = false;
        // Detached before it is moved, or it would go on riding the pivot.
        obj.SetParent(null);
        if (player.Live() is { } p) obj.position = p.obj.position;
        obj.MarkSurviveLoads();
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
