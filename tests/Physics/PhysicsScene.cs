/*
 * Starts a runtime over a fresh temp folder and builds small physics scenes in it. The builders
 * look layers up through Runtime.current, so a PhysicsScene has to exist before they are called. A
 * test then steps the world with Frames and reads the outcome from the objects, or from the list
 * that its Recorder components write to.
 */
using Gancho.Platform.Hosting;
using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;

namespace Gancho.Tests.Physics;

// A running world over a temp data folder holding the game's layers.json, with builders for
// the small scenes the physics tests need. One frame is one physics step.
sealed class PhysicsScene : IDisposable
{
    public readonly Runtime runtime;
    readonly string dir = Path.Combine(Path.GetTempPath(), "gancho-physics-" + Guid.NewGuid().ToString("N"));

    public PhysicsScene()
    {
        // The folder and its layers.json have to be in place before Run.Start, which is given this
        // folder as its data.
        Directory.CreateDirectory(dir);
        File.Copy(RepoFile("data/layers.json"), Path.Combine(dir, "layers.json"));
        runtime = Run.Start(dir);
        runtime.CreateScene("T");
    }

    public static string RepoFile(string relative)
    {
        // Climbs from the test binaries' folder until a parent holds Gancho.slnx, so the result
        // does not depend on the build configuration or working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Gancho.slnx"))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) runtime.RunFrame(Time.FixedStep);
    }

    public static SceneObject Obj(string name, Vector2 position, string layer = "Default", bool active = true)
    {
        var o = new SceneObject(name) { layer = Runtime.current.layers.IndexOf(layer) };
        o.SetActive(active);
        o.position = new Vector3(position, 0);
        return o;
    }

    /// A box collider on its own static body.
    public static BoxCollider Wall(string name, Vector2 position, Vector2 size, bool trigger = false, string layer = "Default") =>
        (BoxCollider)Obj(name, position, layer).AddComponent(new BoxCollider { size = size, isTrigger = trigger });

    /// A dynamic body with a box collider.
    public static Body Box(string name, Vector2 position, Vector2? size = null, float gravityScale = 1, bool trigger = false, string layer = "Default")
    {
        var o = Obj(name, position, layer);
        var body = o.AddComponent<Body>();
        // Set on the body before the collider is attached; with rotation frozen, a box landing off
        // centre cannot tip over.
        body.gravityScale = gravityScale;
        body.freezeRotation = true;
        o.AddComponent(new BoxCollider { size = size ?? Vector2.One, isTrigger = trigger });
        return body;
    }

    public static Vector2 XY(SceneObject o) => new(o.position.X, o.position.Y);

    public void Dispose()
    {
        runtime.Shutdown();
        // An IOException here, such as a file still being open, leaves the folder behind instead
        // of failing a finished test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

// Writes every sensor and contact event its object receives, as "label: event other".
sealed class Recorder : Behaviour, IContactEvents, ISensorEvents
{
    public List<string> log = new();
    public string label = "";

    void Add(string what, Collider other) => log.Add($"{label}: {what} {other.obj.name}");

    public void SensorEntered(Collider other) => Add("entered", other);
    public void SensorExited(Collider other) => Add("exited", other);
    public void ContactBegan(Contact c) { Check(c); Add("began", c.otherCollider); }
    public void ContactContinues(Contact c) { Check(c); Add("continues", c.otherCollider); }
    public void ContactEnded(Contact c) { Check(c); Add("ended", c.otherCollider); }

    /// <summary>
    /// A mismatch is logged instead of thrown, so it shows up as an extra line when the test
    /// compares the log.
    /// </summary>
    void Check(Contact c)
    {
        if (c.collider.obj != obj) log.Add($"{label}: contact for the wrong object {c.collider.obj.name}");
    }

    /// <summary>
    /// Several recorders may share one list, which then holds their events in the order they
    /// arrived.
    /// </summary>
    public static Recorder On(SceneObject o, List<string> log, string? label = null) =>
        (Recorder)o.AddComponent(new Recorder { log = log, label = label ?? o.name });
}
