namespace Gancho.Platform.Scenes;

/// A reference to a destroyed object reads as empty: every registry entry and stored
/// reference that may outlive its target goes through <see cref="Live{T}"/>.
public static class LiveExtensions
{
    public static T? Live<T>(this T? behaviour) where T : Behaviour =>
        behaviour is { isDestroyed: false } ? behaviour : null;

    public static SceneObject? Live(this SceneObject? obj) =>
        obj is { isDestroyed: false } ? obj : null;
}
