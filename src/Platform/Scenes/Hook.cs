using System.Collections.Concurrent;
using System.Reflection;

namespace Gancho.Platform.Scenes;

/// The optional hooks of a behaviour the frame walks, as bits; a behaviour is listed for the
/// hooks its type overrides, found once per type.
static class Hook
{
    public const int PhysicsTick = 1, Tick = 2, LateTick = 4, AnimationStep = 8, GuiPass = 16, FirstTick = 32;

    static readonly ConcurrentDictionary<Type, int> byType = new();

    public static int Of(Type type) => byType.GetOrAdd(type, static t =>
        Overrides(t, "PhysicsTick", PhysicsTick) | Overrides(t, "Tick", Tick) | Overrides(t, "LateTick", LateTick)
        | Overrides(t, "AnimationStep", AnimationStep, typeof(float)) | Overrides(t, "GuiPass", GuiPass) | Overrides(t, "FirstTick", FirstTick));

    static int Overrides(Type t, string method, int bit, params Type[] parameters)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return m is not null && m.DeclaringType != typeof(Behaviour) ? bit : 0;
    }

    public static string Name(int hook) => hook switch
    {
        PhysicsTick => "PhysicsTick",
        Tick => "Tick",
        LateTick => "LateTick",
        _ => "hook",
    };
}
