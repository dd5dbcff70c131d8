using System.Text.Json;
using System.Text.Json.Nodes;
using Gancho.Platform.Storage;
using Raylib_cs;

namespace Gancho.Platform.Input;

/// The player's own bindings on top of the game's: data/input.json stays the default, and an
/// input.json in the player's data folder holds only the actions they rebound, in the same
/// format. Maps are made by the input map's own reader, so both files read alike.
public static class InputBindings
{
    public const string FileName = InputMap.FileName;

    /// The game's map with the player's actions put over it. A player's file that cannot be read
    /// is left as it is (and named in the log); its bad entries are skipped, the rest kept.
    public static InputMap Load(string dataRoot, string playerFolder)
    {
        var defaults = InputMap.Load(dataRoot);
        var path = Path.Combine(playerFolder, FileName);
        if (!File.Exists(path)) return defaults;
        JsonObject? mine;
        try
        {
            mine = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: the player's bindings could not be read ({e.Message}); the default bindings are used and the file is left as it is");
            return defaults;
        }
        if (mine?["actions"] is not JsonObject actions)
        {
            Log.Warning($"{path}: expected {{ \"actions\": {{ ... }} }}; the default bindings are used");
            return defaults;
        }
        var root = ToJson(defaults);
        var known = (JsonObject)root["actions"]!;
        foreach (var (name, value) in actions)
        {
            if (!known.ContainsKey(name)) { Log.Warning($"{path}: actions.{name}: no such action; skipped"); continue; }
            known[name] = value?.DeepClone();
        }
        var map = InputMap.Parse(root.ToJsonString());
        foreach (var p in map.problems) Log.Warning($"{path}: {p[(p.IndexOf(':') + 1)..].Trim()}; skipped");
        map.problems.Clear();
        map.problems.AddRange(defaults.problems);
        return map;
    }

    /// A copy of the map with one action bound to exactly these keys and buttons.
    public static InputMap With(InputMap map, string action, IEnumerable<KeyboardKey> keys, IEnumerable<PadButton> pad)
    {
        var root = ToJson(map);
        root["actions"]![action] = Action(keys, pad);
        var made = InputMap.Parse(root.ToJsonString());
        made.problems.Clear();
        made.problems.AddRange(map.problems);
        return made;
    }

    /// Writes the actions that differ from the defaults to the player's file (none: the file goes),
    /// through a temporary file so a crash never leaves half of it. False, logged, when it fails.
    public static bool Save(string playerFolder, InputMap map, InputMap defaults)
    {
        var path = Path.Combine(playerFolder, FileName);
        var changed = new JsonObject();
        foreach (var a in map.actions)
        {
            var d = defaults.actions.FirstOrDefault(x => x.name == a.name);
            if (d is null || !d.keys.SequenceEqual(a.keys) || !d.pad.SequenceEqual(a.pad)) changed[a.name] = Action(a.keys, a.pad);
        }
        try
        {
            if (changed.Count == 0)
            {
                File.Delete(path);
                return true;
            }
            var text = new JsonObject { ["actions"] = changed }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            var temp = path + ".tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\n");
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path}: the bindings could not be saved: {e.Message}");
            try { File.Delete(path + ".tmp"); } catch (IOException) { }
            return false;
        }
    }

    static JsonObject Action(IEnumerable<KeyboardKey> keys, IEnumerable<PadButton> pad) => new()
    {
        ["keys"] = new JsonArray(keys.Distinct().Select(k => (JsonNode)JsonValue.Create(k.ToString())!).ToArray()),
        ["pad"] = new JsonArray(pad.Distinct().Select(b => (JsonNode)JsonValue.Create(b.ToString())!).ToArray()),
    };

    /// The map in its file's form.
    public static JsonObject ToJson(InputMap map)
    {
        var actions = new JsonObject();
        foreach (var a in map.actions) actions[a.name] = Action(a.keys, a.pad);
        var axes = new JsonObject();
        foreach (var x in map.axes)
        {
            var axis = new JsonObject { ["negative"] = x.negative, ["positive"] = x.positive };
            if (x.stick != StickAxis.None) axis["stick"] = x.stick.ToString();
            axes[x.name] = axis;
        }
        return new JsonObject { ["deadZone"] = map.deadZone, ["primary"] = map.primary, ["actions"] = actions, ["axes"] = axes };
    }
}
