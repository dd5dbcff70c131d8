using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.UI;

/// A pointer event: which pointer (0 the mouse, touches from 1, -1 an action pressing a button),
/// where it is in window pixels, and the object whose widget it concerns.
public readonly record struct PointerEvent(int pointerId, Vector2 position, SceneObject target);
