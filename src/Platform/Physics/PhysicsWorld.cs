using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Gancho.Platform.Physics;

/// The 2D physics world of a run, on Aether. The runtime steps it at a fixed rate; Body,
/// the colliders and DistanceJoint keep their Aether parts here; ray casts and circle overlaps
/// ask it. Contacts are noted during the step and delivered after it (Aether's world is locked
/// inside its callbacks).
public sealed class PhysicsWorld
{
    /// Rays longer than this are cut here: the longest level is far shorter.
    public const float MaxRayLength = 10000f;

    public readonly Layers layers;
    internal readonly World aether;
    readonly ContactBook contacts;
    internal readonly List<Body> bodies = new();
    internal readonly List<DistanceJoint> joints = new();
    internal readonly List<Collider> reattach = new();
    /// Above 0 while game code takes shapes out of the world: the contacts that ends are broken.
    internal int teardown;
    /// Stopwatch ticks spent inside Aether's own step, for the bench's bare-physics figure.
    internal long aetherStepTicks;

    readonly RayCastReportFixtureDelegate rayReport;
    int rayMask;
    Collider? rayCollider;
    AVector2 rayPoint, rayNormal;
    float rayFraction;

    readonly QueryReportFixtureDelegate overlapReport;
    readonly CircleShape overlapCircle = new(1, 0);
    Transform overlapTransform;
    AABB overlapBox;
    int overlapMask;
    readonly List<Collider> overlapFound = new();

    static PhysicsWorld() => LayerMask.RegisterReader();

    public PhysicsWorld(Layers layers)
    {
        this.layers = layers;
        aether = new World(layers.gravity.ToAether());
        contacts = new ContactBook(this);
        aether.ContactManager.BeginContact = contacts.Began;
        aether.ContactManager.EndContact = contacts.Ended;
        rayReport = RayReport;
        nearReport = NearReport;
        overlapReport = OverlapReport;
    }

    /// Units per second squared; from layers.json at start.
    public Vector2 gravity
    {
        get => aether.Gravity.ToNumerics();
        set => aether.Gravity = value.ToAether();
    }

    internal ABody CreateStaticBody(Vector2 position, float rotationDegrees) =>
        aether.CreateBody(position.ToAether(), rotationDegrees * AetherVectors.Deg2Rad, ABodyType.Static);

    internal void RemoveBody(ABody body)
    {
        if (body.World is not null) aether.Remove(body);
    }

    internal void Step(float dt)
    {
        foreach (var c in reattach) c.Attach();
        reattach.Clear();
        for (int i = 0; i < joints.Count; i++) joints[i].Sync();
        var g = gravity;
        for (int i = 0; i < bodies.Count; i++) bodies[i].BeforeStep(dt, g);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        aether.Step(dt);
        aetherStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        for (int i = 0; i < bodies.Count; i++) bodies[i].AfterStep();
    }

    /// Delivers the contacts and sensor events of the step.
    internal void DispatchEvents() => contacts.Dispatch();

    internal static int Bit(int layer) => layer is >= 0 and < Layers.Max ? 1 << layer : 0;

    // ---- ray casts ----

    /// The first collider the ray meets, sensors included, never one on the layer that ray casts
    /// ignore nor one the ray starts inside.
    public RayHit Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = ~0)
    {
        float length = direction.Length();
        if (!(length > 0) || !(distance > 0) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return default;
        var dir = direction / length;
        float reach = MathF.Min(distance, MaxRayLength);
        rayMask = layerMask & layers.defaultMask;
        rayCollider = null;
        aether.RayCast(rayReport, origin.ToAether(), (origin + dir * reach).ToAether());
        var hit = rayCollider;
        rayCollider = null;
        return hit is null ? default : new RayHit(hit, rayPoint.ToNumerics(), rayNormal.ToNumerics(), rayFraction * reach, rayFraction);
    }

    /// How far each ray from one origin goes before it meets a collider, as <see cref="Raycast"/>
    /// would find it for that direction (of any length but 0), or infinity where it meets none
    /// within `distance`. One broad-phase query finds what any of the rays could meet, instead
    /// of a walk through the tree for each.
    public void RayDistances(Vector2 origin, ReadOnlySpan<Vector2> directions, float distance, int layerMask, Span<float> into)
    {
        into[..directions.Length].Fill(float.PositiveInfinity);
        float reach = MathF.Min(distance, MaxRayLength);
        if (!(reach > 0) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return;
        near.Clear();
        nearMask = layerMask & layers.defaultMask;
        var box = new AABB(new AVector2(origin.X - reach, origin.Y - reach), new AVector2(origin.X + reach, origin.Y + reach));
        aether.ContactManager.BroadPhase.Query(nearReport, ref box);
        if (near.Count == 0) return;
        var input = new RayCastInput { Point1 = origin.ToAether() };
        for (int k = 0; k < directions.Length; k++)
        {
            float length = directions[k].Length();
            if (!(length > 0)) continue;
            input.Point2 = (origin + directions[k] / length * reach).ToAether();
            input.MaxFraction = 1;
            bool hit = false;
            foreach (var (fixture, child) in near)
                if (fixture.RayCast(out var output, ref input, child))
                {
                    // Only nearer colliders count from here on, as the tree clips a ray.
                    input.MaxFraction = output.Fraction;
                    hit = true;
                }
            if (hit) into[k] = input.MaxFraction * reach;
        }
    }

    readonly BroadPhaseQueryCallback nearReport;
    readonly List<(Fixture fixture, int child)> near = new();
    int nearMask;

    bool NearReport(int proxyId)
    {
        var proxy = aether.ContactManager.BroadPhase.GetProxy(proxyId);
        if (proxy.Fixture.Tag is Collider c && (nearMask & Bit(c.obj.layer)) != 0) near.Add((proxy.Fixture, proxy.ChildIndex));
        return true;
    }

    float RayReport(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider c || (rayMask & Bit(c.obj.layer)) == 0) return -1;
        rayCollider = c;
        rayPoint = point;
        rayNormal = normal;
        rayFraction = fraction;
        return fraction; // clip the ray here: only nearer colliders are reported from now on
    }

    // ---- circle overlaps ----

    /// The first collider (in creation order) overlapping the circle, sensors included.
    public Collider? OverlapCircle(Vector2 point, float radius, int layerMask)
    {
        FindOverlaps(point, radius, layerMask);
        var first = overlapFound.Count > 0 ? overlapFound[0] : null;
        overlapFound.Clear();
        return first;
    }

    public Collider? OverlapCircle(Vector2 point, float radius) => OverlapCircle(point, radius, layers.defaultMask);

    /// Every collider overlapping the circle, in creation order, into results (cleared first).
    /// Returns their number.
    public int OverlapCircleAll(Vector2 point, float radius, List<Collider> results, int layerMask)
    {
        results.Clear();
        FindOverlaps(point, radius, layerMask);
        results.AddRange(overlapFound);
        overlapFound.Clear();
        return results.Count;
    }

    public List<Collider> OverlapCircleAll(Vector2 point, float radius, int layerMask)
    {
        var list = new List<Collider>();
        OverlapCircleAll(point, radius, list, layerMask);
        return list;
    }

    public List<Collider> OverlapCircleAll(Vector2 point, float radius) => OverlapCircleAll(point, radius, layers.defaultMask);

    void FindOverlaps(Vector2 point, float radius, int layerMask)
    {
        overlapFound.Clear();
        if (!(radius > 0) || !float.IsFinite(radius) || !float.IsFinite(point.X) || !float.IsFinite(point.Y)) return;
        overlapCircle.Radius = radius;
        overlapTransform = new Transform(point.ToAether(), 0f);
        overlapBox = new AABB(new AVector2(point.X - radius, point.Y - radius), new AVector2(point.X + radius, point.Y + radius));
        overlapMask = layerMask;
        aether.QueryAABB(overlapReport, ref overlapBox);
        overlapFound.Sort(static (a, b) => a.order.CompareTo(b.order));
    }

    bool OverlapReport(Fixture fixture)
    {
        if (fixture.Tag is not Collider c || (overlapMask & Bit(c.obj.layer)) == 0 || overlapFound.Contains(c)) return true;
        fixture.Body.GetTransform(out var xf);
        var shape = fixture.Shape;
        for (int i = 0; i < shape.ChildCount; i++)
        {
            fixture.GetAABB(out var box, i);
            if (!AABB.TestOverlap(ref box, ref overlapBox)) continue;
            if (Collision.TestOverlap(overlapCircle, 0, shape, i, ref overlapTransform, ref xf))
            {
                overlapFound.Add(c);
                break;
            }
        }
        return true;
    }
}
