/*
 * Turns the JSON description of a scene object into live objects in two passes. BuildRoot expands
 * the templates, then Build creates the object, sets its own properties, adds its components and
 * recurses into its children, while BindField converts plain values on the spot and puts
 * references aside in deferred. The caller must then call BindReferences, once the objects that
 * may be pointed at exist, or those members keep their defaults. Component fields are read by the
 * static Convert, whose FormatExceptions pick up an index or field name on their way out and end
 * as one entry in the problems list.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gancho.Platform.Scenes;

/// Builds scene objects from their descriptions: components by type name, public fields bound by
/// name. References between objects are bound once the whole tree exists. Every problem is
/// reported with file, object path and field, and the build carries on without that piece.
internal sealed class ObjectBuilder
{
    readonly string file;
    /// <summary>
    /// Owned by the caller and only appended to here, so several builders can gather their problems
    /// in one list.
    /// </summary>
    readonly List<string> problems;
    readonly List<SceneObject> roots = new();
    /// <summary>
    /// One entry per reference member, waiting for BindReferences. The where text packs object path
    /// and member as "path|Type.field" for the error message, and a reference array is stored
    /// wrapped as { "refs": [...] } so that both kinds fit the same tuple.
    /// </summary>
    readonly List<(Behaviour target, MemberInfo member, JsonObject reference, string where)> deferred = new();
    readonly Func<string, int> layerOf;

    public ObjectBuilder(string file, List<string> problems, Func<string, int> layerOf)
    {
        this.file = file;
        this.problems = problems;
        this.layerOf = layerOf;
    }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>
    /// Records the problem and returns normally, so the caller itself has to skip the bad piece.
    /// </summary>
    void Problem(string objectPath, string field, string problem)
    {
        var text = SceneFileException.Describe(file, objectPath, field, problem);
        problems.Add(text);
        Storage.Log.Error(text);
    }

    public SceneObject BuildRoot(JsonObject rawDesc, Scene scene)
    {
        var name = Str(rawDesc, "name") ?? "Object";
        // Expanding rewrites templated children in place; a template's own description must stay
        // as loaded for its next copy.
        var own = SceneDescription.ChildrenUseTemplates(rawDesc) ? (JsonObject)rawDesc.DeepClone() : rawDesc;
        JsonObject desc;
        // Report serves both as the callback for problems met during expansion and for the
        // exception that ends it. After such an exception the description is built as it then
        // stands: Build passes over a leftover template key, so the object still appears with what
        // it states itself.
        try { desc = SceneDescription.ExpandTree(own, file, name, Report); }
        catch (SceneFileException e)
        {
            Report(e);
            desc = own;
        }
        var obj = Build(desc, null, "");
        // Replaces the scene the object got when it was registered, which was the active one.
        // UnloadCurrent looks at the scene of root objects, so it is the root that must carry the
        // right one.
        obj.sceneRef = scene;
        roots.Add(obj);
        return obj;
    }

    void Report(SceneFileException e)
    {
        problems.Add(e.Message);
        Storage.Log.Error(e.Message);
    }

    /// Builds an expanded description: its templates are already merged in.
    SceneObject Build(JsonObject desc, SceneObject? parent, string parentPath)
    {
        var name = Str(desc, "name") ?? "Object";
        // Names joined from the root down, as "Player/Arm/Hand", used to say where a problem is.
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var obj = new SceneObject(name);
        // The parent is set before the properties are read, because position, rotation and scale
        // below are local to it.
        if (parent is not null) obj.SetParent(parent, keepWorldPosition: false);

        foreach (var (key, value) in desc)
        {
            // One try per property, so a bad one is reported and the next are still read. A JSON
            // null arrives as a C# null: for position and scale Floats turns it into a
            // FormatException, while for rotation Number runs into a NullReferenceException, which
            // the filter also catches.
            try
            {
                switch (key)
                {
                    // Dealt with outside this loop; listed so that they are not reported as
                    // unknown.
                    case "template": case "components": case "children": break;
                    // The name was already read above. This case just reports one that is not a
                    // string, such as 5, for which the object is called "Object".
                    case "name": if (Str(desc, "name") is null) Problem(path, key, $"expected a string, got {value?.ToJsonString() ?? "null"}"); break;
                    case "tag": obj.tag = Text(value); break;
                    case "layer": obj.layer = layerOf(Text(value)); break;
                    case "active": obj.activeSelfFlag = (bool)Convert(value, typeof(bool))!; break;
                    case "position": obj.localPosition = ToVector3(value!); break;
                    case "rotation": obj.localRotation = Float(value!); break;
                    case "scale": obj.localScale = ToVector2(value!); break;
                    default: Problem(path, key, "unknown object property"); break;
                }
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or JsonException or NullReferenceException)
            {
                // A FormatException already carries a message written for the reader; other
                // exceptions get the offending value put in front.
                Problem(path, key, e is FormatException ? e.Message : $"bad value {value?.ToJsonString()}: {e.Message}");
            }
        }

        // The indexer gives null both for a missing key and for a JSON null, so "components": null
        // counts as having none. A bad entry is reported with its index and the others are still
        // built.
        if (desc["components"] is JsonArray comps)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is JsonObject c) BuildComponent(obj, c, path);
                else Problem(path, $"components[{i}]", "a component is a JSON object");
        else if (desc["components"] is not null) Problem(path, "components", "expected an array");

        // Children come after the object's own components, so creation order, which the frame's
        // walks follow, runs from parent to child.
        if (desc["children"] is JsonArray kids)
            for (int i = 0; i < kids.Count; i++)
                if (kids[i] is JsonObject k) Build(k, obj, path);
                else Problem(path, $"children[{i}]", "a child is a JSON object");
        else if (desc["children"] is not null) Problem(path, "children", "expected an array");

        return obj;
    }

    void BuildComponent(SceneObject obj, JsonObject desc, string path)
    {
        var typeName = Str(desc, "type");
        if (typeName is null) { Problem(path, "type", "component without a type"); return; }
        var type = TypeRegistry.Find(typeName, out var why);
        if (type is null) { Problem(path, typeName, why!); return; }
        Behaviour component;
        // An exception from the component's constructor arrives wrapped by reflection, so the
        // inner message is the one worth showing.
        try { component = (Behaviour)Activator.CreateInstance(type)!; }
        catch (Exception e) { Problem(path, typeName, $"cannot create: {e.InnerException?.Message ?? e.Message}"); return; }

        // Set before the component is added, so it joins the object with its final state.
        // ContainsKey is used below because an explicit null here is a mistake to report, unlike a
        // missing key, which keeps the type's default.
        if (desc["enabled"] is JsonValue ev && ev.TryGetValue(out bool en)) component.enabledSilently = en;
        else if (desc.ContainsKey("enabled")) Problem(path, $"{typeName}.enabled", $"expected true or false, got {desc["enabled"]?.ToJsonString() ?? "null"}");
        foreach (var (key, _) in desc)
            if (key is not ("type" or "enabled" or "fields")) Problem(path, $"{typeName}.{key}", "unknown component property");

        // The component joins the object before its fields are set. While Runtime.building is
        // above zero ComponentAdded does not wake it, so its Created hook waits until the fields
        // are bound.
        obj.AddComponent(component);

        if (desc["fields"] is JsonObject fields)
            foreach (var (fieldName, value) in fields)
                BindField(component, type, fieldName, value, path);
        else if (desc.ContainsKey("fields")) Problem(path, $"{typeName}.fields", $"expected an object of fields, got {desc["fields"]?.ToJsonString() ?? "null"}");
    }

    void BindField(Behaviour component, Type type, string fieldName, JsonNode? value, string path)
    {
        var where = $"{type.Name}.{fieldName}";
        var member = FindMember(type, fieldName);
        if (member is null) { Problem(path, where, "unknown field"); return; }
        var memberType = MemberType(member);
        // References cannot be resolved yet, as the target may be a later sibling or child, so a
        // single reference or an array of them is deferred.
        if (IsReferenceType(memberType) || (memberType.IsArray && IsReferenceType(memberType.GetElementType()!)))
        {
            if (value is JsonObject refObj && memberType.IsArray is false) { deferred.Add((component, member, refObj, $"{path}|{where}")); return; }
            // The array is cloned because a JSON node can have only one parent, and this one still
            // belongs to the description.
            if (value is JsonArray && memberType.IsArray) { deferred.Add((component, member, new JsonObject { ["refs"] = value.DeepClone() }, $"{path}|{where}")); return; }
            // An explicit null needs no lookup and is written at once.
            if (value is null) { SetMember(component, member, null); return; }
            Problem(path, where, "a reference is { \"ref\": \"path/of/object\", \"component\": \"Type\" }");
            return;
        }
        try { SetMember(component, member, Convert(value, memberType)); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // What a property setter throws comes wrapped in a TargetInvocationException; the
            // inner message names the real cause. The member keeps the value it had.
            Problem(path, where, e is TargetInvocationException t ? t.InnerException?.Message ?? e.Message : e.Message);
        }
    }

    /// Binds references once every object of the file exists.
    public void BindReferences(IEnumerable<SceneObject> scope)
    {
        // Turned into a list once, since each reference may search it again.
        var scopeList = scope.ToList();
        foreach (var (target, member, reference, where) in deferred)
        {
            var split = where.Split('|');
            var (path, field) = (split[0], split[1]);
            try
            {
                var memberType = MemberType(member);
                if (reference["refs"] is JsonArray many)
                {
                    var elem = memberType.GetElementType()!;
                    var arr = Array.CreateInstance(elem, many.Count);
                    // An entry that is not an object becomes null in its slot, so indexes still
                    // match the file. An entry that cannot be resolved throws, and then the whole
                    // array is left unset and reported.
                    for (int i = 0; i < many.Count; i++)
                        arr.SetValue(many[i] is JsonObject r ? Resolve(r, elem, target.obj, scopeList) : null, i);
                    SetMember(target, member, arr);
                }
                else SetMember(target, member, Resolve(reference, memberType, target.obj, scopeList));
            }
            catch (SceneFileException e) { Problem(path, field, e.problem); }
        }
        // Emptied so that a second call does not bind and report the same references again.
        deferred.Clear();
    }

    /// <summary>
    /// Finds the target of one reference. "." is the object holding the component, "./Arm/Hand" is
    /// looked up below it, and "Player/Arm" starts at a root in scope. Its exceptions leave file,
    /// path and field empty, because BindReferences takes just their problem text and adds the
    /// place itself.
    /// </summary>
    static object? Resolve(JsonObject reference, Type wanted, SceneObject from, List<SceneObject> scope)
    {
        if (!reference.ContainsKey("ref")) throw new SceneFileException("", "", "", "reference without \"ref\"");
        var refPath = ReferenceText(reference, "ref") ?? throw new SceneFileException("", "", "", "reference without \"ref\"");
        SceneObject? target;
        if (refPath == ".") target = from;
        else if (refPath.StartsWith("./")) target = from.Find(refPath[2..]);
        else
        {
            // Split at the first slash only: "Player/Arm/Hand" gives the root name "Player" and
            // the rest "Arm/Hand" for Find. When two roots share a name, the first in scope is
            // used.
            var parts = refPath.Split('/', 2);
            var root = scope.FirstOrDefault(r => r.name == parts[0]);
            target = root is null ? null : parts.Length == 1 ? root : root.Find(parts[1]);
        }
        if (target is null) throw new SceneFileException("", "", "", $"no object at \"{refPath}\"");
        // A member that wants the object itself is done here; a "component" given with it is not
        // read.
        if (wanted == typeof(SceneObject)) return target;

        var componentName = ReferenceText(reference, "component");
        // The first fitting component wins. The member's type also accepts derived types, but
        // "component" must equal the exact type name, which lets a file pick one of several that
        // fit.
        foreach (var c in target.components)
            if (wanted.IsInstanceOfType(c) && (componentName is null || c.GetType().Name == componentName))
                return c;
        throw new SceneFileException("", "", "", $"object \"{refPath}\" has no {componentName ?? wanted.Name} component");
    }

    /// <summary>
    /// Missing and null both give null; a value of another kind throws, so that "component": 5 is
    /// reported instead of being taken as not given.
    /// </summary>
    static string? ReferenceText(JsonObject reference, string key) => reference[key] switch
    {
        null => null,
        JsonValue v when v.TryGetValue(out string? s) => s,
        var other => throw new SceneFileException("", "", "", $"\"{key}\" must be a string, got {other.ToJsonString()}"),
    };

    static bool IsReferenceType(Type t) => t == typeof(SceneObject) || typeof(Behaviour).IsAssignableFrom(t);

    /// <summary>
    /// Names match by exact case. Readonly and const fields and properties without a setter count
    /// as not found, so the caller reports them as unknown.
    /// </summary>
    static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        if (type.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } field) return field;
        return type.GetProperty(name, flags) is { CanWrite: true } property ? property : null;
    }

    static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    static void SetMember(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    /// <summary>
    /// Null means missing, null or not a string alike; callers that must tell these apart check
    /// again. Text is the variant that throws.
    /// </summary>
    static string? Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    static string Text(JsonNode? n) =>
        n is JsonValue v && v.TryGetValue(out string? s) ? s : throw new FormatException($"expected a string, got {n?.ToJsonString() ?? "null"}");

    // ---- values ----

    public static object? Convert(JsonNode? value, Type t)
    {
        // For a nullable type null is a proper value; otherwise the type inside it is read.
        var under = Nullable.GetUnderlyingType(t);
        if (under is not null) return value is null ? null : Convert(value, under);
        // Null clears a string, array or object member, but a number, bool, enum or vector has no
        // null to hold.
        if (value is null) return t.IsValueType ? throw new FormatException("null for a value") : null;

        if (t == typeof(string)) return value.GetValue<string>();
        // GetValue is strict about the kind, so "true" in quotes is refused, whereas Number also
        // accepts numbers written as text.
        if (t == typeof(bool)) return value.GetValue<bool>();
        if (t == typeof(int)) return (int)Whole(value, int.MinValue, int.MaxValue);
        if (t == typeof(long)) return (long)Whole(value, long.MinValue, long.MaxValue);
        if (t == typeof(float)) return Float(value);
        if (t == typeof(double)) return Number(value);
        if (t.IsEnum)
        {
            var s = value.GetValue<string>();
            // TryParse alone also accepts digits and comma-joined names. IsDefined then refuses a
            // result that is not itself a declared value, so "99" fails when no member has that
            // number.
            if (!Enum.TryParse(t, s, ignoreCase: false, out var e) || !Enum.IsDefined(t, e!))
                throw new FormatException($"\"{s}\" is not one of {string.Join(", ", Enum.GetNames(t))}");
            return e;
        }
        if (t == typeof(Vector2)) return ToVector2(value);
        if (t == typeof(Vector3)) return ToVector3(value);
        if (t == typeof(Vector4)) return ToVector4(value);
        if (Assets.IsAssetType(t))
        {
            var p = value.GetValue<string>();
            // Load failures become FormatExceptions, so an asset inside an array or record still
            // has its index or field put in front of the message.
            try { return Assets.Load(t, p); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new FormatException($"asset \"{p}\" cannot be loaded: {e.Message}");
            }
        }
        if (t.IsArray)
        {
            var elem = t.GetElementType()!;
            var arr = value as JsonArray ?? throw new FormatException("expected an array");
            var result = Array.CreateInstance(elem, arr.Count);
            for (int i = 0; i < arr.Count; i++) result.SetValue(Element(arr, i, elem), i);
            return result;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = t.GetGenericArguments()[0];
            var arr = value as JsonArray ?? throw new FormatException("expected an array");
            var list = (IList)Activator.CreateInstance(t)!;
            for (int i = 0; i < arr.Count; i++) list.Add(Element(arr, i, elem));
            return list;
        }
        // Checked after the built-in kinds and before the plain record reading, so a converter can
        // take over a class or struct, but not a type already handled above.
        var custom = ValueConverters.Find(t);
        if (custom is not null) return custom(value);
        if (value is JsonObject record && (t.IsClass || t.IsValueType) && !t.IsPrimitive)
            return ToRecord(record, t);
        throw new FormatException($"cannot read a {t.Name} from {value.ToJsonString()}");
    }

    /// An entry of an array; a record's entry may not be null, as the code that walks the table
    /// reads every entry's fields.
    static object? Element(JsonArray arr, int i, Type elem)
    {
        if (arr[i] is null && elem.IsClass && elem != typeof(string) && !Assets.IsAssetType(elem) && ValueConverters.Find(elem) is null)
            throw new FormatException($"[{i}]: expected the fields of {elem.Name}, got null");
        // Each level adds its own place: a bad price in the third entry reads "[2]: Item.price:
        // expected a number, got true".
        try { return Convert(arr[i], elem); }
        catch (FormatException e) { throw new FormatException($"[{i}]: {e.Message}"); }
    }

    static object ToRecord(JsonObject o, Type t)
    {
        // Held as object, so a struct stays in one box and reflection writes into that same copy.
        // Members the file leaves out keep what the constructor gave them.
        var instance = Activator.CreateInstance(t) ?? throw new FormatException($"cannot create a {t.Name}");
        foreach (var (k, v) in o)
        {
            // An unknown key fails the whole record, while an unknown component field in BindField
            // costs just that field.
            var m = FindMember(t, k) ?? throw new FormatException($"{t.Name} has no field \"{k}\"");
            try { SetMember(instance, m, Convert(v, MemberType(m))); }
            catch (FormatException e) { throw new FormatException($"{t.Name}.{k}: {e.Message}"); }
        }
        return instance;
    }

    /// A finite number, written as one or as text ("2.5"); NaN and infinities would give objects
    /// with no place and maths that never recovers.
    static double Number(JsonNode v)
    {
        if (v is JsonValue value)
        {
            if (value.TryGetValue(out double d))
                return double.IsFinite(d) ? d : throw new FormatException($"{v.ToJsonString()} is too large");
            // The invariant culture keeps "2.5" the same on every machine. TryParse also accepts
            // "NaN" and "Infinity", hence the finite check after it.
            if (value.TryGetValue(out string? s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d))
                return double.IsFinite(d) ? d : throw new FormatException($"\"{s}\" is not a finite number");
        }
        throw new FormatException($"expected a number, got {v.ToJsonString()}");
    }

    static float Float(JsonNode v)
    {
        // A finite double can still overflow here: 1e39 becomes infinity as a float and is
        // refused.
        float f = (float)Number(v);
        return float.IsFinite(f) ? f : throw new FormatException($"{v.ToJsonString()} is too large (at most ±3.4e38)");
    }

    static long Whole(JsonNode v, long min, long max)
    {
        double d = Number(v);
        // The cast drops the fraction, so 2.7 gives 2 and -2.7 gives -2. The upper test is d < max
        // + 1, so 2147483647.9 still fits an int. For long, max as a double is already 2^63, and
        // the strict comparison keeps that value out of the cast.
        return d >= min && d < (double)max + 1 ? (long)d : throw new FormatException($"{v.ToJsonString()} is too large (from {min} to {max})");
    }

    static float[] Floats(JsonNode v, int min, int max)
    {
        var arr = v as JsonArray ?? throw new FormatException($"expected an array of {min} to {max} numbers");
        if (arr.Count < min || arr.Count > max) throw new FormatException($"expected {min} to {max} numbers, got {arr.Count}");
        // Null entries are caught first because Float needs a node to read.
        return arr.Select(n => n is null ? throw new FormatException("expected a number, got null") : Float(n)).ToArray();
    }

    static Vector2 ToVector2(JsonNode v) { var f = Floats(v, 2, 2); return new Vector2(f[0], f[1]); }
    /// <summary>
    /// The third number is optional: [3, 4] gives (3, 4, 0).
    /// </summary>
    static Vector3 ToVector3(JsonNode v) { var f = Floats(v, 2, 3); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
    /// Colours and other 4-vectors: [r, g, b, a] or "#RRGGBB" / "#RRGGBBAA".
    static Vector4 ToVector4(JsonNode v)
    {
        if (v is JsonValue s && s.TryGetValue(out string? hex)) return Hex(hex);
        var f = Floats(v, 4, 4);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    public static Vector4 Hex(string hex) => Colour.Parse(hex);
}
