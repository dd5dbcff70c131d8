using System.Text.Json.Nodes;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Scenes;

/// Loads the run's scenes from the scene list. A load at once reads, parses and activates in one
/// go; an asynchronous load goes one stage a frame, at the end of the frame, and is done once
/// the objects of its scene have had their first ticks.
sealed class SceneLoader(Runtime run)
{
    enum Stage { Read, Parse, Prepare, WaitForActivation }

    sealed record Waiting(int index, AsyncLoad? op);

    readonly List<Waiting> queue = new();
    readonly List<AsyncLoad> activated = new();
    // Scenes read and parsed ahead of their load; each is used by one load (building changes it).
    readonly Dictionary<int, SceneDescription> prefetched = new();

    /// A load will move on at the next frame's end, or was activated and waits for its first
    /// ticks; a load held before activation is not moving.
    public bool movingOn => activated.Count > 0
        || (queue.Count > 0 && !(queue[0].op is { stage: (int)Stage.WaitForActivation, allowSceneActivation: false }));

    public AsyncLoad Request(int index, bool async)
    {
        var op = new AsyncLoad(index);
        queue.Add(new Waiting(index, async ? op : null));
        return op;
    }

    public Scene LoadNow(int index)
    {
        var path = CheckIndex(index);
        return Activate(index, path, TakePrefetched(index) ?? SceneDescription.Parse(path, ReadScene(path)));
    }

    /// Reads and parses a scene ahead of its load and loads the templates it names, so its load
    /// finds them ready. What fails here is left for the load itself to report.
    public void Prefetch(int index)
    {
        if (index < 0 || index >= run.sceneList.count || prefetched.ContainsKey(index)) return;
        var path = run.sceneList.paths[index];
        SceneDescription description;
        try { description = SceneDescription.Parse(path, ReadScene(path)); }
        catch (SceneFileException) { return; }
        var seen = new HashSet<string>();
        foreach (var o in description.objects) LoadTemplates(o, seen);
        prefetched[index] = description;
    }

    static void LoadTemplates(JsonObject desc, HashSet<string> seen)
    {
        if (desc["template"] is JsonValue v && v.TryGetValue(out string? path) && seen.Add(path))
        {
            try { LoadTemplates(Assets.Load<Template>(path).root, seen); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
        if (desc["children"] is JsonArray kids)
            foreach (var kid in kids)
                if (kid is JsonObject k) LoadTemplates(k, seen);
    }

    SceneDescription? TakePrefetched(int index) => prefetched.Remove(index, out var d) ? d : null;

    /// Moves the first waiting load on by one stage; loads at once all happen now.
    public void Advance()
    {
        while (queue.Count > 0)
        {
            var (index, op) = queue[0];
            try
            {
                if (op is null)
                {
                    queue.RemoveAt(0);
                    LoadNow(index);
                    continue;
                }
                switch ((Stage)op.stage)
                {
                    case Stage.Read:
                        var path = CheckIndex(index);
                        if (!prefetched.ContainsKey(index)) op.text = ReadScene(path);
                        Next(op, Stage.Parse, 0.3f);
                        return;
                    case Stage.Parse:
                        var file = run.sceneList.paths[index];
                        op.description = TakePrefetched(index) ?? SceneDescription.Parse(file, op.text ?? ReadScene(file));
                        op.text = null;
                        Next(op, Stage.Prepare, 0.6f);
                        return;
                    case Stage.Prepare:
                        Next(op, Stage.WaitForActivation, 0.9f);
                        return;
                    default:
                        if (!op.allowSceneActivation) return;
                        queue.RemoveAt(0);
                        op.activated = Activate(index, run.sceneList.paths[index], op.description!);
                        op.description = null;
                        activated.Add(op);
                        return;
                }
            }
            catch (SceneFileException e)
            {
                queue.RemoveAt(0);
                run.LoadProblem(e.Message);
                Log.Error($"Scene not loaded: {e.Message}");
                if (op is null) throw;
                op.error = e.Message;
                op.progress = 1;
                op.isDone = true;
            }
        }
    }

    static void Next(AsyncLoad op, Stage stage, float progress)
    {
        op.stage = (int)stage;
        op.progress = progress;
    }

    /// A load activated at the end of the last frame is done once its objects had first ticks.
    public void FirstTicksDone()
    {
        if (activated.Count == 0) return;
        foreach (var op in activated) { op.progress = 1; op.isDone = true; }
        activated.Clear();
    }

    string CheckIndex(int index)
    {
        var list = run.sceneList;
        if (index < 0 || index >= list.count)
            throw new SceneFileException(Path.Combine("scenes", "list.json"), "", "", $"no scene number {index} (the list has {list.count})");
        return list.paths[index];
    }

    static string ReadScene(string path)
    {
        var file = Assets.FullPath(path);
        if (!File.Exists(file)) throw new SceneFileException(path, "", "", "scene file not found");
        return File.ReadAllText(file);
    }

    Scene Activate(int index, string path, SceneDescription description)
    {
        run.UnloadCurrent();
        var scene = new Scene(SceneList.NameOf(path), index, path);
        run.active = scene;
        var builder = new ObjectBuilder(path, run.problemSink, run.LayerOf);
        var roots = new List<SceneObject>();
        run.building++;
        try
        {
            foreach (var desc in description.objects) roots.Add(builder.BuildRoot(desc, scene));
            builder.BindReferences(roots);
        }
        finally { run.building--; }
        foreach (var r in roots) run.Awaken(r);
        Log.Info($"Scene {scene} loaded");
        return scene;
    }
}
