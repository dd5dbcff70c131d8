using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Gancho.Platform.Input;

/// A pressed pointer: the mouse (id 0) while its primary button is held, or a touch point.
/// Positions are window pixels, y down.
public readonly record struct Pointer(int id, Vector2 position);
