using System.Text.Json.Nodes;

namespace Gancho.Platform.Scenes;

/// Readers for value types the platform's other layers define (colours, layer masks...).
public static class ValueConverters
{
    static readonly Dictionary<Type, Func<JsonNode, object>> readers = new();

    public static void Register<T>(Func<JsonNode, T> reader) where T : notnull
    {
        lock (readers) readers[typeof(T)] = n => reader(n);
    }

    internal static Func<JsonNode, object>? Find(Type t)
    {
        lock (readers) return readers.TryGetValue(t, out var r) ? r : null;
    }
}
