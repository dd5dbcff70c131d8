using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;

namespace Gancho.Platform.Physics;

/// Keeps which colliders touch, from Aether's begin and end callbacks, and turns it into the
/// behaviours' events after each step. Callbacks only count (the world is locked inside them).
///
/// A touch is between two colliders, whatever number of shapes of theirs touch: a box sliding
/// along a tile map's outline meets one edge after another and still makes one touch. After a
/// step each touch gives, in the order touches first began:
///  - entered / began when it is new (sensor if either collider is a sensor, else solid);
///  - continues (solid only) on every later step while it lasts;
///  - exited / ended once it is over, or when a collider or body was switched off or destroyed
///    since the last step, even if it came back (then it begins again);
///  - a touch that began and ended within one step gives both.
/// Two sensors report to each other like a sensor and a solid. Events go to every behaviour of
/// both objects (the first collider's object first), disabled behaviours included, in the order
/// the behaviours were added.
internal sealed class ContactBook
{
    sealed class Touch
    {
        public Collider a = null!, b = null!;
        public int shapes;
        public bool reported, sensor, broken, touchedInStep;
        public readonly Contact forA = new(), forB = new();
    }

    enum Kind { Entered, Exited, Began, Continues, Ended }

    readonly PhysicsWorld world;
    readonly Dictionary<(Collider, Collider), Touch> byPair = new();
    readonly List<Touch> touches = new();
    readonly Dictionary<AContact, Touch> counted = new(ReferenceEqualityComparer.Instance);
    readonly List<(Touch touch, Kind kind)> events = new();
    readonly List<Behaviour> receivers = new();

    readonly Predicate<Touch> forgotten;

    public ContactBook(PhysicsWorld world)
    {
        this.world = world;
        forgotten = Forget;
    }

    bool Forget(Touch t)
    {
        if (t.shapes > 0 || t.reported) return false;
        byPair.Remove((t.a, t.b));
        return true;
    }

    public bool Began(AContact contact)
    {
        if (contact.FixtureA.Tag is not Collider ca || contact.FixtureB.Tag is not Collider cb || ca == cb) return true;
        if (counted.ContainsKey(contact)) return true;
        var key = ca.order < cb.order ? (ca, cb) : (cb, ca);
        if (!byPair.TryGetValue(key, out var t))
        {
            t = new Touch { a = key.Item1, b = key.Item2 };
            t.forA.collider = t.a; t.forA.otherCollider = t.b;
            t.forB.collider = t.b; t.forB.otherCollider = t.a;
            byPair.Add(key, t);
            touches.Add(t);
        }
        t.shapes++;
        t.touchedInStep = true;
        counted.Add(contact, t);
        return true;
    }

    public void Ended(AContact contact)
    {
        if (!counted.Remove(contact, out var t)) return;
        t.shapes--;
        if (t.shapes == 0 && world.teardown > 0) t.broken = true;
    }

    public void Dispatch()
    {
        // Decide every touch's events first, then deliver: what the hooks switch off is seen
        // at the next step.
        events.Clear();
        foreach (var t in touches)
        {
            bool touching = t.shapes > 0;
            bool sensorNow = t.a.isTrigger || t.b.isTrigger;
            if (t.reported && (t.broken || !touching || t.sensor != sensorNow))
            {
                events.Add((t, t.sensor ? Kind.Exited : Kind.Ended));
                t.reported = false;
            }
            if (touching && !t.reported)
            {
                t.sensor = sensorNow;
                t.reported = true;
                events.Add((t, sensorNow ? Kind.Entered : Kind.Began));
            }
            else if (touching && !t.sensor) events.Add((t, Kind.Continues));
            else if (!touching && !t.reported && t.touchedInStep && !t.broken)
            {
                events.Add((t, sensorNow ? Kind.Entered : Kind.Began));
                events.Add((t, sensorNow ? Kind.Exited : Kind.Ended));
            }
            t.broken = false;
            t.touchedInStep = false;
        }
        touches.RemoveAll(forgotten);

        foreach (var (t, kind) in events)
        {
            Deliver(t.a, t.b, t.forA, kind);
            Deliver(t.b, t.a, t.forB, kind);
        }
        events.Clear();
    }

    void Deliver(Collider own, Collider other, Contact contact, Kind kind)
    {
        var obj = own.obj;
        if (obj.isDestroyed) return;
        receivers.Clear();
        foreach (var c in obj.Components) receivers.Add(c);
        foreach (var b in receivers)
        {
            if (!b.created || b.isDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Entered: (b as ISensorEvents)?.SensorEntered(other); break;
                    case Kind.Exited: (b as ISensorEvents)?.SensorExited(other); break;
                    case Kind.Began: (b as IContactEvents)?.ContactBegan(contact); break;
                    case Kind.Continues: (b as IContactEvents)?.ContactContinues(contact); break;
                    case Kind.Ended: (b as IContactEvents)?.ContactEnded(contact); break;
                }
            }
            catch (Exception e) { Log.Error($"{b}: {kind} failed: {e}"); }
        }
        receivers.Clear();
    }
}
