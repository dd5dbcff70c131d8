/*
 * Turns the JSON of a cutscene into a Timeline, gathering problems as it goes instead of stopping
 * at the first. Load finds the file and passes its text to Parse, which makes a Reader; Read walks
 * the top object, ReadTrack each track, and ReadClips or ReadKeys the entries inside it. Each
 * level notes faults in the Reader's shared list and skips or nulls the bad piece, so a
 * half-filled Timeline can be built, but Parse throws unless the list is empty. Component types,
 * their fields and controllers are resolved while reading, whereas targets stay as paths.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Animation;

// The cutscene files, data/timelines/<Name>.json. A component field of type Timeline is bound by
// path: "asset": "timelines/Intro.json".
//
// {
//   "duration": 6,                              seconds of scaled time
//   "tracks": [                                 in output order; "name" is optional
//     { "kind": "activation", "target": "Story/Talk1",
//       "clips": [ { "start": 1, "end": 1.5 } ] },           on inside a clip, off outside it
//     { "kind": "animation", "controller": "animations/Player.json",   no "target": bound at run time
//       "clips": [ { "start": 0, "end": 2, "state": "Idle" } ] },      the state plays from the clip's start
//     { "kind": "field", "target": "Dog", "component": "DogAnimator",
//       "keys": [ { "time": 0, "field": "isSleeping", "value": true } ] },   bool, int or float fields
//     { "kind": "move", "target": "Orb",
//       "keys": [ { "time": 0, "position": [3, 2] }, { "time": 2, "position": [5, 3], "ease": "smooth" } ] },
//     { "kind": "sound", "keys": [ { "time": 1, "sound": "Teleport" } ] },
//     { "kind": "signal", "target": "Orb",
//       "keys": [ { "time": 3, "call": "Despawn" }, { "time": 4, "call": "PlayAudio", "string": "Som1" } ] }
//   ]
// }
//
// A key fires once when the playhead reaches its time (a key at 0 fires at Play). A move key's
// "ease" shapes the way from the key before it ("linear" if left out). "controller" is optional
// and lets the file's states be checked before anything is bound. Comments and trailing commas
// are allowed. Every problem is reported naming the file, the track and the field.
internal static class TimelineFile
{
    /// <summary>
    /// The path as given, not the full one, becomes the Timeline's path and prefixes the messages.
    /// A missing file throws FileNotFoundException; bad content throws InvalidDataException from
    /// Parse.
    /// </summary>
    public static Timeline Load(string path)
    {
        var file = Assets.FullPath(path);
        if (!File.Exists(file)) throw new FileNotFoundException($"{path}: timeline file not found", file);
        return Parse(path, File.ReadAllText(file));
    }

    public static Timeline Parse(string path, string json)
    {
        // Both parse failures become InvalidDataException, so callers handle one type for
        // malformed JSON and for wrong content alike.
        JsonNode? root;
        try { root = JsonFile.Parse(path, json); }
        catch (JsonFileException e) { throw new InvalidDataException(e.Message); }
        catch (JsonException e) { throw new InvalidDataException($"{path}: not valid JSON ({e.Message})"); }
        // The Reader collects problems for one file, so each parse needs its own.
        var reader = new Reader(path);
        var timeline = reader.Read(root);
        // A null timeline has always left a problem behind, so the message is not empty. This
        // check is what keeps tracks with skipped clips or keys from reaching a caller.
        if (reader.problems.Count > 0 || timeline is null) throw new InvalidDataException(string.Join("; ", reader.problems));
        return timeline;
    }

    sealed class Reader(string path)
    {
        public readonly List<string> problems = new();

        /// <summary>
        /// An empty place means the whole file, which drops the middle part: "path: what" instead
        /// of "path: tracks[0]: kind: what".
        /// </summary>
        void Problem(string where, string what) => problems.Add(where.Length == 0 ? $"{path}: {what}" : $"{path}: {where}: {what}");

        public Timeline? Read(JsonNode? root)
        {
            // A file holding only the JSON value null arrives here as a null node and is reported
            // the same way.
            if (root is not JsonObject top) { Problem("", "a timeline file is a JSON object"); return null; }
            float duration = 0;
            var tracks = new List<TimelineTrack>();
            // Walking the entries, rather than asking for known names, is what lets misspelt ones
            // be reported.
            foreach (var (key, value) in top)
            {
                switch (key)
                {
                    case "duration":
                        // NaN fails the comparison with 0 and infinity fails IsFinite. After a bad
                        // value duration stays 0, which does no harm because the problem noted
                        // here makes Parse throw.
                        if (Number(value) is float d && d > 0 && float.IsFinite(d)) duration = d;
                        else Problem("duration", "expected a number of seconds above 0");
                        break;
                    case "tracks":
                        if (value is not JsonArray list) { Problem("tracks", "expected an array"); break; }
                        // The index passed on is the place in the file, so messages and
                        // TimelineTrack.index still match it when an earlier track was dropped.
                        for (int i = 0; i < list.Count; i++)
                            if (ReadTrack(list[i], i) is { } t) tracks.Add(t);
                        break;
                    default: Problem(key, "unknown entry (a timeline has \"duration\" and \"tracks\")"); break;
                }
            }
            // Only duration is required; without "tracks" the timeline simply has an empty list.
            if (!top.ContainsKey("duration")) Problem("duration", "missing");
            return new Timeline(path, duration, tracks);
        }

        /// <summary>
        /// Returns null only when the node is no object or its kind is unknown, since nothing else
        /// can be judged without the kind. Later faults are noted and reading goes on, so one run
        /// shows as many as possible.
        /// </summary>
        TimelineTrack? ReadTrack(JsonNode? node, int index)
        {
            var at = $"tracks[{index}]";
            if (node is not JsonObject o) { Problem(at, "a track is a JSON object"); return null; }
            var name = Text(o["name"]);
            if (name is not null) at += $" ({name})";
            var kindText = Text(o["kind"]);
            // Enum.TryParse also accepts numbers, so "2" would pass as Field without the digit
            // check. Empty text already fails TryParse, so the first character is read only when
            // there is one.
            if (kindText is null || !Enum.TryParse<TrackKind>(kindText, ignoreCase: true, out var kind) || !Enum.IsDefined(kind) || char.IsDigit(kindText[0]))
            {
                Problem($"{at}: kind", $"unknown track kind {o["kind"]?.ToJsonString() ?? "(none)"} (one of activation, animation, field, move, sound, signal)");
                return null;
            }
            string? target = null;
            // A missing or null target is no problem and leaves target null; a target that is
            // present must be non-empty text.
            if (o["target"] is JsonNode tn)
            {
                target = Text(tn);
                if (target is null || target.Length == 0) Problem($"{at}: target", "expected an object path");
            }

            Type? component = null;
            AnimatorController? controller = null;
            // The guards on "component" and "controller" depend on kind, so kind has to be read
            // before this loop. A "controller" on a sound track fails its guard and falls through
            // to the unknown entry case.
            foreach (var (k, v) in o)
            {
                switch (k)
                {
                    case "kind": case "name": case "target": case "clips": case "keys": break;
                    case "component" when kind == TrackKind.Field:
                        var typeName = Text(v);
                        // Exactly one problem results from a bad component: Fail reports a name
                        // the registry cannot find, and the next line reports a value that is not
                        // text.
                        component = typeName is null ? null : TypeRegistry.Find(typeName, out var why) ?? Fail<Type>($"{at}: component", why ?? "unknown component type");
                        if (typeName is null) Problem($"{at}: component", "expected a component type name");
                        break;
                    case "controller" when kind == TrackKind.Animation:
                        // Load failures of these three exception types join the list, leaving
                        // controller null so the state check is skipped. Other exceptions pass
                        // through to the caller.
                        try { controller = Assets.Load<AnimatorController>(Text(v) ?? ""); }
                        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException) { Problem($"{at}: controller", e.Message); }
                        break;
                    default: Problem($"{at}: {k}", $"unknown entry of a {kind.ToString().ToLowerInvariant()} track"); break;
                }
            }
            // ContainsKey avoids a second report when the component was given but already found
            // bad in the loop.
            if (kind == TrackKind.Field && component is null && !o.ContainsKey("component")) Problem($"{at}: component", "a field track names the component it writes");

            // A missing list reaches the reader as null and is reported there, while an empty
            // array is accepted. The list that does not belong to the kind is reported here, as
            // the loop above lets both names through.
            var clips = kind is TrackKind.Activation or TrackKind.Animation ? ReadClips(o["clips"], at, kind, controller) : [];
            if (kind is not (TrackKind.Activation or TrackKind.Animation) && o.ContainsKey("clips")) Problem($"{at}: clips", $"a {kind.ToString().ToLowerInvariant()} track has keys, not clips");
            var keys = kind is TrackKind.Activation or TrackKind.Animation ? [] : ReadKeys(o["keys"], at, kind, component);
            if (kind is TrackKind.Activation or TrackKind.Animation && o.ContainsKey("keys")) Problem($"{at}: keys", $"a {kind.ToString().ToLowerInvariant()} track has clips, not keys");
            // An unnamed track takes its target as its name, or else its kind, such as "Sound".
            return new TimelineTrack { name = name ?? target ?? kind.ToString(), index = index, kind = kind, target = target, component = component, clips = clips, keys = keys };
        }

        /// <summary>
        /// Notes a problem and yields null as an expression, so it fits after ??, in a switch arm
        /// or in a return.
        /// </summary>
        T? Fail<T>(string where, string what) where T : class { Problem(where, what); return null; }

        /// <summary>
        /// Skips a clip whose times or state cannot be used and carries on with the next, so each
        /// bad clip gets its own message.
        /// </summary>
        TimelineClip[] ReadClips(JsonNode? node, string at, TrackKind kind, AnimatorController? controller)
        {
            if (node is not JsonArray list) { Problem($"{at}: clips", "expected an array of clips"); return []; }
            var clips = new List<TimelineClip>();
            for (int i = 0; i < list.Count; i++)
            {
                var where = $"{at}: clips[{i}]";
                if (list[i] is not JsonObject c) { Problem(where, "a clip is { \"start\": s, \"end\": s }"); continue; }
                float? start = Number(c["start"]), end = Number(c["end"]);
                // Start is checked first because the end test compares with it. A clip from 2 to 2
                // is refused: TimelineClip.Contains excludes the end, so it would never be on.
                if (start is not float s || s < 0 || !float.IsFinite(s)) { Problem($"{where}: start", "expected a time of 0 or more"); continue; }
                if (end is not float e || e <= s || !float.IsFinite(e)) { Problem($"{where}: end", "expected a time after start"); continue; }
                string? state = null;
                foreach (var (k, v) in c)
                {
                    // An unknown entry is noted without dropping the clip, and "state" counts as
                    // unknown on an activation track.
                    if (k is "start" or "end") continue;
                    if (k == "state" && kind == TrackKind.Animation) state = Text(v);
                    else Problem($"{where}: {k}", "unknown entry of a clip");
                }
                if (kind == TrackKind.Animation)
                {
                    if (state is null) { Problem($"{where}: state", "an animation clip names the state it plays"); continue; }
                    // Without a loaded controller the state name is taken as written.
                    if (controller is not null && !controller.HasState(state)) Problem($"{where}: state", $"{controller.path} has no state \"{state}\"");
                }
                clips.Add(new TimelineClip(s, e, state));
            }
            // Clips may stand in any order in the file; the track gets them by start.
            clips.Sort((a, b) => a.start.CompareTo(b.start));
            return clips.ToArray();
        }

        /// <summary>
        /// Checks the time, which all keys share, then leaves the rest to the method for the
        /// track's kind. A null key is left out, its cause already being in the problem list.
        /// </summary>
        TimelineKey[] ReadKeys(JsonNode? node, string at, TrackKind kind, Type? component)
        {
            if (node is not JsonArray list) { Problem($"{at}: keys", "expected an array of keys"); return []; }
            var keys = new List<TimelineKey>();
            for (int i = 0; i < list.Count; i++)
            {
                var where = $"{at}: keys[{i}]";
                if (list[i] is not JsonObject k) { Problem(where, "a key is { \"time\": s, ... }"); continue; }
                if (Number(k["time"]) is not float t || t < 0 || !float.IsFinite(t)) { Problem($"{where}: time", "expected a time of 0 or more"); continue; }
                var key = kind switch
                {
                    TrackKind.Field => FieldKey(k, where, t, component),
                    TrackKind.Move => MoveKey(k, where, t),
                    TrackKind.Sound => Only(k, where, ["sound"]) && Text(k["sound"]) is { Length: > 0 } sound
                        ? new TimelineKey(t) { sound = sound } : Fail<TimelineKey>($"{where}: sound", "expected a sound name"),
                    _ => SignalKey(k, where, t),
                };
                if (key is not null) keys.Add(key);
            }
            // A stable sort keeps keys of the same time in file order.
            return keys.OrderBy(k => k.time).ToArray();
        }

        /// <summary>
        /// Goes through all entries instead of stopping at the first unknown one. "time" is let
        /// through because ReadKeys has already read it.
        /// </summary>
        bool Only(JsonObject k, string where, string[] allowed)
        {
            bool ok = true;
            foreach (var (name, _) in k)
                if (name != "time" && !allowed.Contains(name)) { Problem($"{where}: {name}", "unknown entry of a key"); ok = false; }
            return ok;
        }

        TimelineKey? FieldKey(JsonObject k, string where, float t, Type? component)
        {
            if (!Only(k, where, ["field", "value"])) return null;
            var name = Text(k["field"]);
            if (name is null) return Fail<TimelineKey>($"{where}: field", "expected a field name");
            // The track has already reported its missing or unknown component, so repeating that
            // for each key would only add noise.
            if (component is null) return null;
            // The lookup is case-sensitive and includes inherited public fields; readonly ones are
            // turned away below, since a track has to write them.
            var field = component.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (field is null || field.IsInitOnly) return Fail<TimelineKey>($"{where}: field", $"{component.Name} has no public field \"{name}\"");
            // Stays null when the value does not suit the field; the check after the chain turns
            // that into a problem.
            object? value = null;
            var v = k["value"] as JsonValue;
            // The value is boxed as the field's own type. For an int field 3.0 gives 3 and 2.5 is
            // refused; the int.MaxValue test keeps the cast in range. The last branch must come
            // after the three supported types, so that a wrong value and an unsupported field get
            // different messages.
            if (field.FieldType == typeof(bool) && v is not null && v.TryGetValue(out bool b)) value = b;
            else if (field.FieldType == typeof(int) && Number(v) is float n && n == MathF.Floor(n) && Math.Abs(n) < int.MaxValue) value = (int)n;
            else if (field.FieldType == typeof(float) && Number(v) is float f && float.IsFinite(f)) value = f;
            else if (field.FieldType != typeof(bool) && field.FieldType != typeof(int) && field.FieldType != typeof(float))
                return Fail<TimelineKey>($"{where}: field", $"{component.Name}.{name} is a {field.FieldType.Name}; field tracks set bool, int and float fields");
            if (value is null) return Fail<TimelineKey>($"{where}: value", $"expected a {field.FieldType.Name.ToLowerInvariant()} for {component.Name}.{name}");
            return new TimelineKey(t) { field = field, value = value };
        }

        /// <summary>
        /// Builds a key from two or three finite numbers and an optional ease.
        /// </summary>
        TimelineKey? MoveKey(JsonObject k, string where, float t)
        {
            if (!Only(k, where, ["position", "ease"])) return null;
            // Number is null for anything that is not numeric, so passing this check is what lets
            // the key below read .Value from each element.
            if (k["position"] is not JsonArray p || p.Count is < 2 or > 3 || p.Any(n => Number(n) is not float f || !float.IsFinite(f)))
                return Fail<TimelineKey>($"{where}: position", "expected [x, y] or [x, y, z]");
            // Holds when "ease" is missing or null. As with the track kind, a digit is refused, or
            // "1" would be read as Smooth.
            var ease = Ease.Linear;
            if (k["ease"] is JsonNode e && (Text(e) is not { } et || !Enum.TryParse(et, ignoreCase: true, out ease) || char.IsDigit(et[0])))
                return Fail<TimelineKey>($"{where}: ease", "expected \"linear\" or \"smooth\"");
            // A two-number position gets z = 0, so [3, 2] becomes (3, 2, 0).
            return new TimelineKey(t) { position = new Vector3(Number(p[0])!.Value, Number(p[1])!.Value, p.Count > 2 ? Number(p[2])!.Value : 0), ease = ease };
        }

        /// <summary>
        /// Accepts a call with no argument or with one of "string", "int" and "float". The name is
        /// only checked for being non-empty, since the target object is not known here.
        /// </summary>
        TimelineKey? SignalKey(JsonObject k, string where, float t)
        {
            if (!Only(k, where, ["call", "string", "int", "float"])) return null;
            var call = Text(k["call"]);
            if (call is not { Length: > 0 }) return Fail<TimelineKey>($"{where}: call", "expected the name of a public operation");
            var key = new TimelineKey(t) { call = call };
            // Each argument present overwrites the key's argument kind, so the count is needed to
            // notice two of them. An entry set to null does not count. An "int" with a fraction is
            // cut towards zero: 2.9 gives 2.
            int args = 0;
            if (k["string"] is JsonNode s) { args++; key = key with { argument = EventArgument.String, text = Text(s) ?? "" }; }
            if (k["int"] is JsonNode i) { args++; key = key with { argument = EventArgument.Int, integer = (int)(Number(i) ?? 0) }; }
            if (k["float"] is JsonNode f) { args++; key = key with { argument = EventArgument.Float, number = Number(f) ?? 0 }; }
            if (args > 1) return Fail<TimelineKey>(where, "a call takes at most one argument");
            return key;
        }

        /// <summary>
        /// Missing entries, JSON null and values that are not text all give null, so callers report
        /// them with one message.
        /// </summary>
        static string? Text(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;

        /// <summary>
        /// Also reads numbers written as text, with a dot as decimal separator whatever the
        /// machine's culture: "1.5" gives 1.5. Narrowing to float can give infinity, as for 1e39,
        /// and text can spell NaN, which is why callers test IsFinite.
        /// </summary>
        static float? Number(JsonNode? n)
        {
            if (n is not JsonValue v) return null;
            if (v.TryGetValue(out double d)) return (float)d;
            if (v.TryGetValue(out string? s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return (float)d;
            return null;
        }
    }
}
