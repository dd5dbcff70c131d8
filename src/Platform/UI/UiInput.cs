using Gancho.Platform.Scenes;

namespace Gancho.Platform.UI;

/// Focus and editing of the current run's widgets, for game code: its <see cref="WidgetSystem"/>.
public static class UiInput
{
    static WidgetSystem? system => Runtime.existing?.TryGet<WidgetSystem>();

    /// The widget the keyboard and pad work on; none until a press or a navigation key.
    public static Selectable? focused => system?.focused;

    /// The focus outline shows after keyboard or pad navigation, not after a pointer press.
    public static bool focusVisible => system?.focusVisible ?? false;

    public static TextInput? editing => system?.editing;

    public static void Focus(Selectable? selectable, bool visible = true) => system?.Focus(selectable, visible);

    internal static void StartEditing(TextInput field) => system?.StartEditing(field);
}
