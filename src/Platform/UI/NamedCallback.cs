using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Platform.UI;

/// An operation bound from scene data: an object (by path, as references are written), optionally
/// one of its components by type name, a method by name and an optional argument:
/// <c>{ "target": { "ref": "Canvas/Pad", "component": "MeuJoystick" }, "method": "RightButtonHover", "arg": true }</c>.
/// Without a component the method is looked for on the scene object itself (SetActive), then on
/// its behaviours. The name is resolved once, at the owner's first tick or first use; a name that
/// does not resolve is logged as an error with the owner's path, and the call does nothing.
public sealed class NamedCallback
{
    public string targetPath = "";
    public string? component;
    public string method = "";
    public JsonNode? arg;

    bool resolved;
    object? receiver;
    MethodInfo? resolvedMethod;
    object?[]? fixedArgs;

    public bool isResolved => resolvedMethod is not null;

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "scene files must be able to name callbacks before any widget type is touched")]
    internal static void RegisterReader() => ValueConverters.Register(Read);

    /// Reads the scene-file form; errors name what is missing.
    public static NamedCallback Read(JsonNode node)
    {
        if (node is not JsonObject o) throw new FormatException("a callback is { \"target\": { \"ref\": path, \"component\": type }, \"method\": name, \"arg\": value }");
        var cb = new NamedCallback();
        foreach (var (key, value) in o)
        {
            switch (key)
            {
                case "target":
                    if (value is not JsonObject t || t["ref"] is not JsonValue r || !r.TryGetValue(out string? path))
                        throw new FormatException("callback target is { \"ref\": \"path/of/object\", \"component\": \"Type\" }");
                    cb.targetPath = path;
                    foreach (var (tk, tv) in t)
                        if (tk == "component") cb.component = tv?.GetValue<string>();
                        else if (tk != "ref") throw new FormatException($"callback target has an unknown entry \"{tk}\"");
                    break;
                case "method": cb.method = value?.GetValue<string>() ?? ""; break;
                case "arg": cb.arg = value?.DeepClone(); break;
                default: throw new FormatException($"callback has an unknown entry \"{key}\"");
            }
        }
        if (cb.method.Length == 0) throw new FormatException("callback without a \"method\"");
        return cb;
    }

    /// Finds the target and method; false (and an error in the log) when they do not resolve.
    /// <paramref name="where"/> names the owner's list, as "Button.onClick[0]".
    /// <paramref name="passes"/> is the type of the value the owner hands to a one-argument
    /// operation bound without an "arg" (a toggle's state); null when it hands none.
    public bool Resolve(Behaviour owner, string where, Type? passes = null)
    {
        if (resolved) return resolvedMethod is not null;
        resolved = true;
        var problem = TryResolve(owner.obj, passes);
        if (problem is not null) Runtime.ReportProblem(owner.obj.scene.path, owner.obj.path, where, problem);
        return problem is null;
    }

    string? TryResolve(SceneObject from, Type? passes)
    {
        var target = FindObject(from, targetPath);
        if (target is null) return $"no object at \"{targetPath}\"";
        var candidates = new List<object>();
        if (component is not null)
        {
            var c = target.Components.FirstOrDefault(b => b.GetType().Name == component && !b.isDestroyed);
            if (c is null) return $"object \"{targetPath}\" has no {component} component";
            candidates.Add(c);
        }
        else
        {
            candidates.Add(target);
            candidates.AddRange(target.Components.Where(b => !b.isDestroyed));
        }
        foreach (var candidate in candidates)
        {
            var methods = candidate.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == method).ToList();
            if (methods.Count == 0) continue;
            var noArgs = methods.FirstOrDefault(m => m.GetParameters().Length == 0);
            var oneArg = methods.FirstOrDefault(m => m.GetParameters().Length == 1);
            if (arg is null && noArgs is not null) { Bind(candidate, noArgs, null); return null; }
            if (oneArg is not null)
            {
                var type = oneArg.GetParameters()[0].ParameterType;
                if (arg is null)
                {
                    if (passes is not null && type.IsAssignableFrom(passes)) { Bind(candidate, oneArg, null); return null; }
                    return $"{candidate.GetType().Name}.{method}({type.Name}) needs an \"arg\"";
                }
                try { Bind(candidate, oneArg, [ObjectBuilder.Convert(arg, type)]); return null; }
                catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
                {
                    return $"argument {arg.ToJsonString()} does not fit {candidate.GetType().Name}.{method}({type.Name}): {e.Message}";
                }
            }
            return $"{candidate.GetType().Name}.{method} takes {methods[0].GetParameters().Length} arguments; a callback passes at most one";
        }
        return component is null
            ? $"no method \"{method}\" on \"{targetPath}\" or its components"
            : $"no method \"{method}\" on {component} of \"{targetPath}\"";
    }

    void Bind(object target, MethodInfo m, object?[]? args)
    {
        receiver = target;
        resolvedMethod = m;
        fixedArgs = args;
    }

    /// Calls the operation. A one-argument operation bound without an "arg" gets
    /// <paramref name="value"/> (a toggle passes its new state).
    public void Invoke(Behaviour owner, string where, object? value = null)
    {
        if (!Resolve(owner, where, value?.GetType())) return;
        if (receiver is Behaviour { isDestroyed: true } || receiver is SceneObject { isDestroyed: true }) return;
        var parameters = resolvedMethod!.GetParameters();
        object?[] args = fixedArgs ?? (parameters.Length == 0 ? [] : [value]);
        try { resolvedMethod.Invoke(receiver, args); }
        catch (TargetInvocationException e)
        {
            Log.Error($"{owner.obj.path}: {where}: {resolvedMethod.DeclaringType?.Name}.{method} failed: {e.InnerException}");
        }
    }

    /// "." is the owner's object, "./a/b" below it; otherwise the first name is a root object,
    /// the owner's own root first, then the roots of the loaded scenes.
    static SceneObject? FindObject(SceneObject from, string path)
    {
        if (path == ".") return from;
        if (path.StartsWith("./", StringComparison.Ordinal)) return from.Find(path[2..]);
        var parts = path.Split('/', 2);
        var own = from.Root;
        IEnumerable<SceneObject> roots = Runtime.current.objects.Where(o => o.parent is null && !o.isDestroyed && o != own);
        foreach (var root in roots.Prepend(own))
        {
            if (root.name != parts[0]) continue;
            var found = parts.Length == 1 ? root : root.Find(parts[1]);
            if (found is not null) return found;
        }
        return null;
    }

    /// Calls each callback of a list in order.
    public static void InvokeAll(NamedCallback[]? list, Behaviour owner, string field, object? value = null)
    {
        if (list is null) return;
        for (int i = 0; i < list.Length; i++) list[i].Invoke(owner, $"{owner.GetType().Name}.{field}[{i}]", value);
    }

    /// Resolves each callback of a list, reporting the ones that do not resolve.
    public static void ResolveAll(NamedCallback[]? list, Behaviour owner, string field, Type? passes = null)
    {
        if (list is null) return;
        for (int i = 0; i < list.Length; i++) list[i].Resolve(owner, $"{owner.GetType().Name}.{field}[{i}]", passes);
    }
}
