using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Short rays out of the character's collider, once per frame: ground under it, walls at either
/// side, something over its head. Each frame's answer replaces the last; the head probe ends the
/// current jump itself. The rays never see the character's own collider because they start
/// inside it, and the physics never reports a collider a ray starts in.
public sealed class Collision : Behaviour
{
    public bool onGround;
    public bool onRightWall;
    public bool onLeftWall;
    public PlayerController? player;
    public Collider? meuCollider;
    /// Each ray reaches two of these past the collider's edge.
    public float skinWidth = 0.015f;
    /// The object whose solid collider the ground probe found; empty off the ground.
    public SceneObject? objeto;

    // Recomputed at the start of every probe from where the world is now.
    Bounds box;
    Vector2 centre;
    float reachV, reachH;

    protected override void FirstTick()
    {
        meuCollider = obj.GetComponent<Collider>();
        player = GameMaster.player ?? obj.GetComponent<PlayerController>();
    }

    protected override void Tick()
    {
        IsGrounded();
        ColidiuParedeDireita();
        ColidiuParedeEsquerda();
        ColidiuTeto();
    }

    void Measure()
    {
        box = meuCollider!.bounds;
        var e = box.extents;
        var p = obj.position;
        centre = new Vector2(p.X, p.Y) + meuCollider.offset;
        reachV = e.Y + 2 * skinWidth;
        reachH = e.X + 2 * skinWidth;
    }

    static RayHit Cast(Vector2 origin, Vector2 direction, float reach) =>
        Physics2D.Raycast(origin, direction, reach, Physics2D.DefaultRaycastLayers);

    /// A sensor met first hides whatever solid lies behind it.
    static bool FindsGround(in RayHit hit) => hit.collider is { isTrigger: false };

    public void IsGrounded()
    {
        if (meuCollider is null) return;
        Measure();
        var down = -Vector2.UnitY;
        var hit = Cast(centre, down, reachV);
        if (!FindsGround(hit)) hit = Cast(new Vector2(box.max.X, centre.Y), down, reachV);
        if (!FindsGround(hit)) hit = Cast(new Vector2(box.min.X, centre.Y), down, reachV);
        onGround = FindsGround(hit);
        objeto = onGround ? hit.collider!.obj : null;
    }

    public void ColidiuParedeDireita()
    {
        if (meuCollider is null) return;
        Measure();
        onRightWall = Wall(Vector2.UnitX);
    }

    public void ColidiuParedeEsquerda()
    {
        if (meuCollider is null) return;
        Measure();
        onLeftWall = Wall(-Vector2.UnitX);
    }

    bool Wall(Vector2 direction)
    {
        // All three are always cast.
        bool middle = FindsGround(Cast(centre, direction, reachH));
        bool top = FindsGround(Cast(new Vector2(centre.X, box.max.Y), direction, reachH));
        bool bottom = FindsGround(Cast(new Vector2(centre.X, box.min.Y), direction, reachH));
        return middle || top || bottom;
    }

    /// Anything at all over the head, a sensor too, ends the jump.
    public void ColidiuTeto()
    {
        if (meuCollider is null) return;
        Measure();
        var up = Vector2.UnitY;
        bool centreHit = Cast(centre, up, reachV);
        bool rightHit = Cast(new Vector2(box.max.X, centre.Y), up, reachV);
        bool leftHit = Cast(new Vector2(box.min.X, centre.Y), up, reachV);
        if (centreHit || rightHit || leftHit) player?.EndJump();
    }
}
