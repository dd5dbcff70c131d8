using Gancho.Platform.Rendering;

namespace Gancho.Platform.UI;

/// A widget where the last layout put it; <see cref="canvas"/> is the canvas it belongs to.
public readonly record struct LaidOutWidget(Widget widget, ScreenRect rect, float scale, Canvas canvas);
