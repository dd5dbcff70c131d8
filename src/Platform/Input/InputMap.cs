/*
 * Turns the text of input.json into looked-up actions and axes, collecting mistakes in a list
 * instead of throwing them at the caller. Load gets the text and hands it to Parse, which sends
 * each action and axis to its own reader and checks names between them once both are in. The
 * public surface offers no way to add an action or axis, so InputBindings makes a changed map by
 * writing JSON and parsing it again. The problems list stays open to callers, and InputBindings
 * replaces its contents.
 */
using System.Text.Json.Nodes;
using Gancho.Platform.Storage;
using Raylib_cs;

namespace Gancho.Platform.Input;

/// The game's actions and axes and what drives them, read from data/input.json. A bad entry is
/// reported with the file and its place in it, and the rest of the map still works.
public sealed class InputMap
{
    public const string FileName = "input.json";

    /// <summary>
    /// Position of each action in actionList. Names compare ordinally, so "jump" does not find
    /// "Jump".
    /// </summary>
    readonly Dictionary<string, int> actionIndex = new(StringComparer.Ordinal);
    readonly Dictionary<string, InputAxis> axisByName = new(StringComparer.Ordinal);
    readonly List<InputAction> actionList = new();

    public float deadZone { get; private set; } = 0.25f;
    /// The action whose press counts as the primary action, as a tap does.
    public string primary { get; private set; } = "Submit";
    public IReadOnlyList<InputAction> actions => actionList;
    public IReadOnlyCollection<InputAxis> axes => axisByName.Values;

    /// Problems found while reading; empty for a good file.
    public readonly List<string> problems = new();

    /// <summary>
    /// Makes a new map on each call, so problems added to one never show up in another.
    /// </summary>
    public static InputMap Empty => new();

    /// <summary>
    /// Gives -1 for an unknown name, which Parse relies on to report axes and a primary that name
    /// no action.
    /// </summary>
    internal int IndexOf(string action) => actionIndex.TryGetValue(action, out var i) ? i : -1;

    internal InputAxis? Axis(string name) => axisByName.GetValueOrDefault(name);

    /// Reads data/input.json under a data folder; a missing or unreadable file gives an empty map
    /// with the reason in <see cref="problems"/>.
    public static InputMap Load(string dataRoot)
    {
        var file = Path.Combine(dataRoot, FileName);
        if (!File.Exists(file))
        {
            var empty = new InputMap();
            empty.problems.Add($"{FileName}: file not found in {dataRoot}; no keys or buttons are mapped");
            return empty;
        }
        string text;
        // The file can vanish or be locked after the existence check, so the read needs its own
        // catch.
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var unreadable = new InputMap();
            unreadable.problems.Add($"{FileName}: cannot be read from {dataRoot}: {e.Message}; no keys or buttons are mapped");
            return unreadable;
        }
        return Parse(text);
    }

    public static InputMap Parse(string json)
    {
        var map = new InputMap();
        JsonObject root;
        try
        {
            // A root that is valid JSON but no object, such as an array, throws the same exception
            // as broken text, so one catch covers both.
            root = JsonFile.Parse(FileName, json) as JsonObject
                ?? throw new JsonFileException(FileName, 1, "", "expected an object of \"actions\", \"axes\", \"deadZone\" and \"primary\"");
        }
        catch (JsonFileException e)
        {
            map.problems.Add($"{e.Message}; no keys or buttons are mapped");
            return map;
        }

        foreach (var (key, value) in root)
        {
            switch (key)
            {
                case "deadZone":
                    // Zero is accepted and 1 is not; a refused value leaves the default of 0.25
                    // standing.
                    if (value is JsonValue v && v.TryGetValue(out double dz) && dz >= 0 && dz < 1) map.deadZone = (float)dz;
                    else map.Problem("deadZone", $"expected a number from 0 to below 1, got {value?.ToJsonString()}");
                    break;
                case "primary":
                    if (value is JsonValue p && p.TryGetValue(out string? name)) map.primary = name;
                    else map.Problem("primary", "expected an action name");
                    break;
                case "actions":
                    if (value is JsonObject acts) foreach (var (n, a) in acts) map.ReadAction(n, a);
                    else map.Problem("actions", "expected an object of actions");
                    break;
                case "axes":
                    if (value is JsonObject axes) foreach (var (n, a) in axes) map.ReadAxis(n, a);
                    else map.Problem("axes", "expected an object of axes");
                    break;
                default:
                    map.Problem(key, "unknown entry");
                    break;
            }
        }
        // Runs after the whole file is read, because "axes" may stand before "actions". An axis
        // naming a missing action is reported but stays in the map.
        foreach (var axis in map.axisByName.Values)
            foreach (var side in new[] { axis.negative, axis.positive })
                if (map.IndexOf(side) < 0) map.Problem($"axes.{axis.name}", $"no action \"{side}\"");
        // Checks the default too: a file with neither "primary" nor a "Submit" action gets this
        // problem.
        if (map.IndexOf(map.primary) < 0) map.Problem("primary", $"no action \"{map.primary}\"");
        return map;
    }

    /// <summary>
    /// InputBindings.Load cuts the text up to the first colon to put the player's path there, so
    /// the file name and its colon must stay in front.
    /// </summary>
    void Problem(string where, string what) => problems.Add($"{FileName}: {where}: {what}");

    void ReadAction(string name, JsonNode? node)
    {
        var where = $"actions.{name}";
        if (node is not JsonObject o) { Problem(where, "expected { \"keys\": [...], \"pad\": [...] }"); return; }
        var keys = new List<KeyboardKey>();
        var pad = new List<PadButton>();
        foreach (var (key, value) in o)
        {
            switch (key)
            {
                case "keys": ReadNames(value, $"{where}.keys", keys, "key"); break;
                case "pad": ReadNames(value, $"{where}.pad", pad, "pad button"); break;
                default: Problem($"{where}.{key}", "unknown entry (keys, pad)"); break;
            }
        }
        // The index is taken before the add, so it is the new action's own position: 0 for the
        // first. An action left without usable keys or buttons is still added, with empty arrays.
        actionIndex[name] = actionList.Count;
        actionList.Add(new InputAction(name, keys.ToArray(), pad.ToArray()));
    }

    /// <summary>
    /// Adds the good names in file order and reports the others by index, as in
    /// "actions.Jump.keys[1]". Order matters: BindingNames.Prompt shows the first binding.
    /// </summary>
    void ReadNames<T>(JsonNode? node, string where, List<T> into, string what) where T : struct, Enum
    {
        if (node is not JsonArray arr) { Problem(where, $"expected an array of {what} names"); return; }
        for (int i = 0; i < arr.Count; i++)
        {
            string? text = arr[i] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
            // Enum.TryParse also accepts numbers, so "65" would pass as a key; the letter test
            // stops that. Null is a defined key name, hence its own refusal.
            if (text is { Length: > 0 } && char.IsLetter(text[0]) && Enum.TryParse<T>(text, ignoreCase: false, out var parsed) && Enum.IsDefined(parsed)
                && !(parsed is KeyboardKey k && k == KeyboardKey.Null))
                into.Add(parsed);
            else Problem($"{where}[{i}]", $"unknown {what} {arr[i]?.ToJsonString() ?? "null"}");
        }
    }

    void ReadAxis(string name, JsonNode? node)
    {
        var where = $"axes.{name}";
        if (node is not JsonObject o) { Problem(where, "expected { \"negative\": action, \"positive\": action, \"stick\": \"X\" }"); return; }
        string? neg = null, pos = null;
        var stick = StickAxis.None;
        foreach (var (key, value) in o)
        {
            // Anything but a string becomes null, so a number given as "negative" ends in the
            // missing-action report below.
            string? text = value is JsonValue v && v.TryGetValue(out string? s) ? s : null;
            switch (key)
            {
                case "negative": neg = text; break;
                case "positive": pos = text; break;
                case "stick":
                    // "None" is refused when written out; an axis without a stick leaves the entry
                    // away.
                    if (text is null || !Enum.TryParse(text, false, out stick) || stick == StickAxis.None)
                        Problem($"{where}.stick", $"expected \"X\" or \"Y\", got {value?.ToJsonString()}");
                    break;
                default: Problem($"{where}.{key}", "unknown entry (negative, positive, stick)"); break;
            }
        }
        // Both sides are required even when a stick is given; without them the axis is left out of
        // the map.
        if (neg is null || pos is null) { Problem(where, "needs a negative and a positive action"); return; }
        axisByName[name] = new InputAxis(name, neg, pos, stick);
    }
}
