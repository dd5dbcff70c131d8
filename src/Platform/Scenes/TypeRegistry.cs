/*
 * Maps simple class names to concrete Behaviour types by reflection. Find scans the loaded
 * assemblies only when a name is missing, and Include takes each assembly once. The lock on byName
 * guards all three collections; Find holds it while calling Include, which relies on the lock
 * being reentrant.
 */
using System.Reflection;

namespace Gancho.Platform.Scenes;

/// Finds component types by their class name, as scene files name them.
public static class TypeRegistry
{
    static readonly Dictionary<string, Type> byName = new();
    static readonly HashSet<Assembly> scanned = new();
    static readonly HashSet<string> ambiguous = new();

    public static void Include(Assembly assembly)
    {
        lock (byName)
        {
            if (!scanned.Add(assembly)) return;
            Type[] types;
            // Types that failed to load are null in e.Types; the others are still registered.
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Behaviour).IsAssignableFrom(t)) continue;
                // The key has no namespace, so A.Door and B.Door clash: the first stays in byName
                // and the name is marked ambiguous.
                if (byName.TryGetValue(t.Name, out var existing) && existing != t) ambiguous.Add(t.Name);
                else byName[t.Name] = t;
            }
        }
    }

    public static Type? Find(string name, out string? problem)
    {
        problem = null;
        lock (byName)
        {
            if (!byName.ContainsKey(name))
                foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                    if (a == typeof(Behaviour).Assembly || a.GetReferencedAssemblies().Any(r => r.Name == typeof(Behaviour).Assembly.GetName().Name))
                        Include(a);
            // Tested before the lookup, because byName still holds the first type of an ambiguous
            // name.
            if (ambiguous.Contains(name)) { problem = $"component type \"{name}\" is defined more than once"; return null; }
            if (byName.TryGetValue(name, out var t)) return t;
        }
        problem = $"unknown component type \"{name}\"";
        return null;
    }
}
