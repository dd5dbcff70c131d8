/*
 * Turns the JSON text of an animation state machine into an AnimatorController, or throws one
 * exception listing the problems found. Load gets the text and hands it to Parse, which builds the
 * node tree and gives it to a Reader made for that one call. The Reader reads parameters, then
 * states, then transitions, because each transition is resolved against the lists filled before
 * it. Bad values are recorded and replaced or skipped so that reading can go on, and Parse
 * discards the resulting controller if anything was recorded.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Animation;

// The animation state machine files, data/animations/<Name>.json. A component field of type
// AnimatorController is bound by path: "controller": "animations/Player.json".
//
// {
//   "parameters": {                       name → "bool" | "float" | "int" | "trigger",
//     "onGround": "bool",                 or { "type": "bool", "default": true }
//     "Hit": "trigger"                    (defaults: false / 0)
//   },
//   "default": "Idle",                    the state an animator starts in; the first state if left out
//   "states": {                           name → state, in the order they are listed
//     "Idle": {
//       "frames": ["hero_idle_0", "hero_idle_1"],   sprite names, at least one
//       "fps": 8,                         frames per second, above 0 (12 if left out)
//       "loop": true,                     false: stops on its last frame (true if left out)
//       "speed": 1,                       multiplies the animator's speed (1 if left out)
//       "events": [                       calls at the moment a frame starts being shown
//         { "frame": 2, "call": "Shoot" },
//         { "frame": 0, "call": "PlayAudio", "string": "Latido" },   one argument: "string", "int" or "float"
//         { "frame": 2, "call": "Despawn" }  with frame = the number of frames: when the clip ends
//       ]
//     }
//   },
//   "transitions": [                      checked after the playhead moves, any-state ones first,
//     { "from": "Idle", "to": "Walk",      then in file order; at most one per frame
//       "when": [ { "param": "isWalking", "is": true } ] },
//     { "from": "*", "to": "Death",        "*": from any state; never into the state playing unless
//       "when": [ { "param": "Death", "is": true } ] },          "toSelf": true
//     { "from": "Land", "to": "Idle", "exitTime": 1 }           waits until the state has played
//   ]                                     that far (1 = one whole pass)
// }
//
// Conditions: bool  { "param": p, "is": true | false }
//             float { "param": p, "above": x } or "below"
//             int   "above", "below", "equals", "notEquals"
//             trigger { "param": p }: set; a transition that fires consumes its triggers.
// A transition needs a condition or an exit time. Comments and trailing commas are allowed.
// Every problem in a file is reported, each naming the file and the place in it.
internal static class AnimatorControllerFile
{
    const float DefaultFps = 12;

    /// <summary>
    /// Keeps no cache: each call reads the file and builds a new controller. The path as given, not
    /// the full path, goes on to Parse and so appears in the messages.
    /// </summary>
    public static AnimatorController Load(string path)
    {
        var file = Assets.FullPath(path);
        if (!File.Exists(file)) throw new FileNotFoundException($"{path}: animation file not found", file);
        return Parse(path, File.ReadAllText(file));
    }

    /// <summary>
    /// Syntax errors stop at the first one, since there is no tree to go on with; errors of content
    /// are gathered by the Reader and thrown together, joined with "; ". Both come out as
    /// InvalidDataException.
    /// </summary>
    public static AnimatorController Parse(string path, string json)
    {
        JsonNode? root;
        try
        {
            // Refusing duplicate properties makes a repeated name a JsonException here. The
            // controller's constructor relies on that: it builds dictionaries keyed by state and
            // parameter name, and those throw on a repeated key.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false });
        }
        catch (JsonException e) { throw new InvalidDataException($"{path}: not valid JSON ({e.Message})"); }
        var reader = new Reader(path);
        var controller = reader.Read(root);
        if (reader.problems.Count > 0 || controller is null)
            throw new InvalidDataException(string.Join("; ", reader.problems));
        return controller;
    }

    /// <summary>
    /// Serves a single Read: its lists only grow, and the controller it returns keeps the same
    /// parameter and state lists rather than copies, so they must not change afterwards.
    /// </summary>
    sealed class Reader(string path)
    {
        public readonly List<string> problems = new();
        readonly List<AnimationParameter> parameters = new();
        readonly List<AnimationState> states = new();

        /// <summary>
        /// Records and returns, so callers must carry on or skip by themselves. An empty place
        /// leaves out the middle part; otherwise a message reads like "animations/Player.json:
        /// states.Idle.fps: must be above 0".
        /// </summary>
        void Problem(string where, string what) => problems.Add(where.Length == 0 ? $"{path}: {what}" : $"{path}: {where}: {what}");

        /// <summary>
        /// Returns null only when there is nothing to build from: a root that is not an object
        /// (JSON null included) or no usable state. Other problems still give a controller, which
        /// lets the rest of the file be checked in the same run.
        /// </summary>
        public AnimatorController? Read(JsonNode? root)
        {
            if (root is not JsonObject top) { Problem("", "an animation file is a JSON object"); return null; }
            foreach (var (key, _) in top)
                if (key is not ("parameters" or "default" or "states" or "transitions"))
                    Problem(key, "unknown property (parameters, default, states, transitions)");

            // The order matters: conditions look up parameters by position and transitions look up
            // states, so both lists must be complete before ReadTransitions runs.
            ReadParameters(top["parameters"]);
            ReadStates(top["states"]);
            // Has to come before the default is chosen, because states[0] is the fallback there
            // and in Missing.
            if (states.Count == 0) { Problem("states", "at least one state is needed"); return null; }

            var first = states[0];
            // A property set to JSON null comes back as a null node, so "default": null counts as
            // left out, and the first state is used.
            if (top["default"] is JsonNode d)
            {
                var name = Text(d, "default");
                if (name is not null)
                    first = states.FirstOrDefault(s => s.name == name) ?? Missing(name);
            }

            var anyState = ReadTransitions(top["transitions"]);
            return new AnimatorController(path, parameters, states, first, anyState);

            // Falls back to the first state only so that the transitions are still read and
            // checked; the recorded problem makes Parse reject the file.
            AnimationState Missing(string name)
            {
                Problem("default", $"no state \"{name}\"");
                return states[0];
            }
        }

        /// <summary>
        /// Accepts the short form, a type name, and the long form, an object with "type" and an
        /// optional "default". An entry without a usable type is not added, so a condition that
        /// names it is reported as well.
        /// </summary>
        void ReadParameters(JsonNode? node)
        {
            if (node is null) return;
            if (node is not JsonObject obj) { Problem("parameters", "expected an object of name → type"); return; }
            foreach (var (name, value) in obj)
            {
                var where = $"parameters.{name}";
                string? typeName;
                JsonNode? def = null;
                if (value is JsonObject full)
                {
                    foreach (var (k, _) in full)
                        if (k is not ("type" or "default")) Problem(where, $"unknown property \"{k}\" (type, default)");
                    typeName = full["type"] is JsonNode t ? Text(t, where + ".type") : null;
                    // Only a missing type is reported here; one that is not a string, such as
                    // "type": 5, was already reported by Text.
                    if (typeName is null && full["type"] is null) Problem(where, "needs a \"type\"");
                    def = full["default"];
                }
                else typeName = value is null ? null : Text(value, where);
                if (typeName is null) continue;

                ParameterType type;
                switch (typeName)
                {
                    case "bool": type = ParameterType.Bool; break;
                    case "float": type = ParameterType.Float; break;
                    case "int": type = ParameterType.Int; break;
                    case "trigger": type = ParameterType.Trigger; break;
                    // This continue moves on to the next parameter, leaving the switch and
                    // skipping the Add below.
                    default: Problem(where, $"unknown type \"{typeName}\" (bool, float, int, trigger)"); continue;
                }
                double initial = 0;
                // Every type shares one double: true becomes 1 and false 0, the same values
                // SetBool and SetTrigger write. A default of the wrong kind is reported by its
                // reader and leaves 0.
                if (def is not null)
                {
                    if (type is ParameterType.Bool or ParameterType.Trigger)
                        initial = Bool(def, where + ".default") == true ? 1 : 0;
                    else if (type == ParameterType.Int)
                        initial = Integer(def, where + ".default") ?? 0;
                    else initial = Number(def, where + ".default") ?? 0;
                }
                parameters.Add(new AnimationParameter(name, type, initial));
            }
        }

        /// <summary>
        /// A state with bad settings is still added, with defaults in their place, so transitions
        /// that name it do not raise a second, misleading "no state" problem. Only an entry with an
        /// empty name or one that is not an object is left out.
        /// </summary>
        void ReadStates(JsonNode? node)
        {
            if (node is null) return;
            if (node is not JsonObject obj) { Problem("states", "expected an object of name → state"); return; }
            foreach (var (name, value) in obj)
            {
                var where = $"states.{name}";
                if (name.Length == 0) { Problem("states", "a state needs a name"); continue; }
                if (value is not JsonObject s) { Problem(where, "a state is an object"); continue; }
                foreach (var (k, _) in s)
                    if (k is not ("frames" or "fps" or "loop" or "speed" or "events"))
                        Problem(where, $"unknown property \"{k}\" (frames, fps, loop, speed, events)");

                var frames = new List<string>();
                if (s["frames"] is not JsonArray arr) Problem($"{where}.frames", "expected an array of sprite names");
                else if (arr.Count == 0) Problem($"{where}.frames", "at least one frame is needed");
                else
                    for (int i = 0; i < arr.Count; i++)
                    {
                        var frame = arr[i] is JsonNode f ? Text(f, $"{where}.frames[{i}]") : null;
                        // Keeps one problem per bad entry: a number was already reported by Text
                        // and gives null with a node present, so it passes both tests, while an
                        // empty string or a JSON null is reported here. A controller that leaves
                        // Parse therefore has at least one frame in each state, which the animator
                        // needs when it divides by the frame count.
                        if (frame is { Length: > 0 }) frames.Add(frame);
                        else if (frame is not null || arr[i] is null) Problem($"{where}.frames[{i}]", "expected a sprite name");
                    }

                float fps = s["fps"] is JsonNode fn ? (float)(Number(fn, where + ".fps") ?? DefaultFps) : DefaultFps;
                // Tested after the cast to float, because a double can change on the way: 1e-50
                // becomes 0 and 1e39 becomes infinity, and both are refused. A zero would break
                // the division in AnimationState.length.
                if (!(fps > 0) || float.IsInfinity(fps)) { Problem(where + ".fps", "must be above 0"); fps = DefaultFps; }
                bool loop = s["loop"] is JsonNode ln ? Bool(ln, where + ".loop") ?? true : true;
                float speed = s["speed"] is JsonNode sn ? (float)(Number(sn, where + ".speed") ?? 1) : 1;
                // Unlike fps, 0 is allowed: the animator's Advance does nothing with a delta of 0,
                // so the state holds its frame.
                if (!(speed >= 0) || float.IsInfinity(speed)) { Problem(where + ".speed", "must be 0 or above"); speed = 1; }

                var events = ReadEvents(s["events"], where, frames.Count);
                // The index is the count of states added so far, not the place in the file: if the
                // second of three entries is skipped, the third gets index 1. It must equal the
                // position in the list, since perState here and the animator's calls table are
                // indexed by it.
                states.Add(new AnimationState(states.Count, name, frames.ToArray(), fps, loop, speed, events));
            }
        }

        /// <summary>
        /// Checks each event against the number of frames accepted for its state, and returns them
        /// sorted. An event out of range is reported but still listed, which does no harm because
        /// Parse then rejects the file.
        /// </summary>
        AnimationEvent[] ReadEvents(JsonNode? node, string stateWhere, int frameCount)
        {
            if (node is null) return [];
            if (node is not JsonArray arr) { Problem(stateWhere + ".events", "expected an array"); return []; }
            var list = new List<AnimationEvent>();
            for (int i = 0; i < arr.Count; i++)
            {
                var where = $"{stateWhere}.events[{i}]";
                if (arr[i] is not JsonObject e) { Problem(where, "an event is an object"); continue; }
                foreach (var (k, _) in e)
                    if (k is not ("frame" or "call" or "string" or "int" or "float"))
                        Problem(where, $"unknown property \"{k}\" (frame, call, string, int, float)");
                int? frame = e["frame"] is JsonNode fr ? Integer(fr, where + ".frame") : null;
                // The upper bound is inclusive: with 2 frames, 0 and 1 are the moments those
                // frames are reached and 2 is the end of the pass.
                if (e["frame"] is null) Problem(where, "needs a \"frame\"");
                else if (frame is int f && (f < 0 || f > frameCount))
                    Problem(where + ".frame", $"{f} is outside 0..{frameCount} ({frameCount} = when the clip ends)");
                var call = e["call"] is JsonNode c ? Text(c, where + ".call") : null;
                if (e["call"] is null || call?.Length == 0) Problem(where, "needs the name of the operation to \"call\"");

                // An argument set to JSON null counts as not given, so the event then calls an
                // operation without arguments. The filter also guarantees that the node read in
                // the switch below is not null.
                var given = new[] { "string", "int", "float" }.Where(k => e[k] is not null).ToArray();
                if (given.Length > 1) Problem(where, "one argument at most (string, int or float)");
                var argument = EventArgument.None;
                string? text = null; int integer = 0; float number = 0;
                if (given.Length == 1)
                    switch (given[0])
                    {
                        case "string": argument = EventArgument.String; text = Text(e["string"]!, where + ".string"); break;
                        case "int": argument = EventArgument.Int; integer = Integer(e["int"]!, where + ".int") ?? 0; break;
                        default: argument = EventArgument.Float; number = (float)(Number(e["float"]!, where + ".float") ?? 0); break;
                    }
                if (frame is int ok && call is { Length: > 0 })
                    list.Add(new AnimationEvent(ok, call, argument, text, integer, number));
            }
            // The animator's FireStart stops at the first event whose frame is not 0, so the order
            // is required. OrderBy is stable, so events on the same frame fire in the order the
            // file lists them.
            return list.OrderBy(ev => ev.frame).ToArray();
        }

        /// <summary>
        /// Returns the any-state transitions and, as a side effect, stores the others in the states
        /// they leave. Both keep file order, which is also their priority, because the animator
        /// takes the first one that holds.
        /// </summary>
        AnimationTransition[] ReadTransitions(JsonNode? node)
        {
            var any = new List<AnimationTransition>();
            if (node is null) return [];
            if (node is not JsonArray arr) { Problem("transitions", "expected an array"); return []; }
            var perState = states.Select(_ => new List<AnimationTransition>()).ToArray();
            for (int i = 0; i < arr.Count; i++)
            {
                var where = $"transitions[{i}]";
                if (arr[i] is not JsonObject t) { Problem(where, "a transition is an object"); continue; }
                foreach (var (k, _) in t)
                    if (k is not ("from" or "to" or "when" or "exitTime" or "toSelf"))
                        Problem(where, $"unknown property \"{k}\" (from, to, when, exitTime, toSelf)");

                var fromName = t["from"] is JsonNode fn ? Text(fn, where + ".from") : null;
                if (t["from"] is null) Problem(where, "needs \"from\" (a state or \"*\")");
                bool fromAny = fromName == "*";
                // Null has two meanings here, any state or a name that did not resolve; fromAny
                // tells them apart further down.
                var from = fromName is null || fromAny ? null : State(fromName, where + ".from");
                var toName = t["to"] is JsonNode tn ? Text(tn, where + ".to") : null;
                if (t["to"] is null) Problem(where, "needs \"to\"");
                var to = toName is null ? null : State(toName, where + ".to");

                float? exitTime = null;
                if (t["exitTime"] is JsonNode en && Number(en, where + ".exitTime") is double et)
                {
                    if (et < 0 || double.IsInfinity(et)) Problem(where + ".exitTime", "must be 0 or above");
                    else exitTime = (float)et;
                }
                bool toSelf = t["toSelf"] is JsonNode sn && Bool(sn, where + ".toSelf") == true;
                if (toSelf && !fromAny) Problem(where + ".toSelf", "applies to transitions from \"*\" only");

                var conditions = ReadConditions(t["when"], where + ".when");
                // Without conditions or an exit time the animator's Holds returns true at its
                // first check. The raw node is tested, not exitTime, so an exit time already
                // reported as bad does not bring up this message too.
                if (conditions.Length == 0 && t["exitTime"] is null)
                    Problem(where, "needs a condition (\"when\") or an \"exitTime\", or it would fire at once");

                // The names that failed have been reported by now. Past this line a null from can
                // only mean "*", which the next test relies on.
                if (to is null || (!fromAny && from is null)) continue;
                var transition = new AnimationTransition(from, to, conditions, exitTime, toSelf);
                if (from is null) any.Add(transition);
                else perState[from.index].Add(transition);
            }
            for (int i = 0; i < states.Count; i++) states[i].transitions = perState[i].ToArray();
            return any.ToArray();
        }

        /// <summary>
        /// Gives the conditions that must all hold; a missing list gives none. Each one stores the
        /// parameter's position in the list, and the animator's values array is made in that same
        /// order, so no name is looked up while playing.
        /// </summary>
        AnimationCondition[] ReadConditions(JsonNode? node, string where)
        {
            if (node is null) return [];
            if (node is not JsonArray arr) { Problem(where, "expected an array of conditions"); return []; }
            var list = new List<AnimationCondition>();
            for (int i = 0; i < arr.Count; i++)
            {
                var w = $"{where}[{i}]";
                if (arr[i] is not JsonObject c) { Problem(w, "a condition is an object"); continue; }
                var name = c["param"] is JsonNode pn ? Text(pn, w + ".param") : null;
                if (c["param"] is null) { Problem(w, "needs \"param\""); continue; }
                if (name is null) continue;
                int index = parameters.FindIndex(p => p.name == name);
                if (index < 0) { Problem(w + ".param", $"no parameter \"{name}\""); continue; }
                var type = parameters[index].type;

                // Every property besides "param" counts as a test, so a misspelled one reaches the
                // switch below and is reported there. A range takes two entries in "when": {
                // "param": "x", "above": 1, "below": 3 } is refused, while one entry with "above"
                // and another with "below" is accepted.
                var tests = c.Where(kv => kv.Key != "param").ToList();
                if (tests.Count > 1) { Problem(w, "one test per condition"); continue; }
                if (tests.Count == 0)
                {
                    if (type == ParameterType.Trigger) list.Add(new AnimationCondition(index, ConditionKind.TriggerSet, 1));
                    else Problem(w, $"needs a test for the {Name(type)} \"{name}\" ({Tests(type)})");
                    continue;
                }
                var (key, value) = (tests[0].Key, tests[0].Value);
                // The type decides which tests exist: "equals" on an int gives EqualTo, but on a
                // float it falls through to null and is reported. A trigger matches no arm, so any
                // test on it is refused.
                ConditionKind? kind = key switch
                {
                    "is" when type == ParameterType.Bool => ConditionKind.Is,
                    "above" when type is ParameterType.Float or ParameterType.Int => ConditionKind.Above,
                    "below" when type is ParameterType.Float or ParameterType.Int => ConditionKind.Below,
                    "equals" when type == ParameterType.Int => ConditionKind.EqualTo,
                    "notEquals" when type == ParameterType.Int => ConditionKind.NotEqualTo,
                    _ => null,
                };
                if (kind is null)
                {
                    Problem(w, $"\"{key}\" is not a test for the {Name(type)} \"{name}\" ({Tests(type)})");
                    continue;
                }
                // Booleans turn into 1 or 0 to compare with the stored values. An int parameter
                // takes whole operands only, so "above": 2.5 is refused for an int and accepted
                // for a float.
                double? operand = kind == ConditionKind.Is
                    ? (value is null ? null : Bool(value, $"{w}.{key}") is bool b ? (b ? 1 : 0) : null)
                    : type == ParameterType.Int ? Integer(value, $"{w}.{key}") : Number(value, $"{w}.{key}");
                if (operand is double v) list.Add(new AnimationCondition(index, kind.Value, v));
            }
            return list.ToArray();
        }

        /// <summary>
        /// Lower-casing the enum name gives the same word the file uses for the type.
        /// </summary>
        static string Name(ParameterType t) => t.ToString().ToLowerInvariant();

        static string Tests(ParameterType t) => t switch
        {
            ParameterType.Bool => "\"is\": true or false",
            ParameterType.Float => "\"above\" or \"below\"",
            ParameterType.Int => "\"above\", \"below\", \"equals\" or \"notEquals\"",
            _ => "a trigger takes no test",
        };

        /// <summary>
        /// Callers must handle null; the problem is already recorded under the place they pass in.
        /// </summary>
        AnimationState? State(string name, string where)
        {
            var s = states.FirstOrDefault(x => x.name == name);
            if (s is null) Problem(where, $"no state \"{name}\"");
            return s;
        }

        /// <summary>
        /// Like the three readers after it, returns null only after recording a problem, so callers
        /// need not report again. Nothing is converted: the number 5 is not accepted as "5".
        /// </summary>
        string? Text(JsonNode node, string where)
        {
            if (node is JsonValue v && v.TryGetValue(out string? s)) return s;
            Problem(where, $"expected a string, got {node.ToJsonString()}");
            return null;
        }

        bool? Bool(JsonNode node, string where)
        {
            if (node is JsonValue v && v.TryGetValue(out bool b)) return b;
            Problem(where, $"expected true or false, got {node.ToJsonString()}");
            return null;
        }

        /// <summary>
        /// The finite test catches literals too large for a double, such as 1e999, which can parse
        /// as infinity.
        /// </summary>
        double? Number(JsonNode? node, string where)
        {
            if (node is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d)) return d;
            Problem(where, $"expected a number, got {node?.ToJsonString() ?? "null"}");
            return null;
        }

        /// <summary>
        /// Goes through double so that whole numbers written as 2.0 or 1e3 are accepted; 2.5 fails
        /// the floor test. The range test comes before the cast, which could not represent a larger
        /// value, and a double holds every int exactly.
        /// </summary>
        int? Integer(JsonNode? node, string where)
        {
            if (node is JsonValue v && v.TryGetValue(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
                return (int)d;
            Problem(where, $"expected a whole number, got {node?.ToJsonString() ?? "null"}");
            return null;
        }
    }
}
