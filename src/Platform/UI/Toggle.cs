using System.Numerics;
using Gancho.Platform.Rendering;

namespace Gancho.Platform.UI;

/// An on/off box. Clicking flips it; in a <see cref="ToggleGroup"/> switching one on switches the
/// others off, and one that is on stays on unless the group allows switching off. Every change
/// of state calls <see cref="onValueChanged"/> (a one-argument operation gets the new state).
public sealed class Toggle : Selectable
{
    bool on;
    ToggleGroup? toggleGroup;

    public NamedCallback[] onValueChanged = [];
    /// The check mark: a widget shown while the toggle is on. Without one a square is drawn.
    public Widget? graphic;
    public Vector4 checkColor = new(0.1f, 0.1f, 0.15f, 1);

    /// Listeners added from code, called after <see cref="onValueChanged"/>.
    public event Action<bool>? valueChanged;

    public bool isOn
    {
        get => on;
        set => Set(value, notify: true);
    }

    /// Changes the state without calling anyone; the group still switches the others off, quietly.
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            if (toggleGroup == value) return;
            toggleGroup?.members.Remove(this);
            toggleGroup = value;
            if (value is null) return;
            value.members.Add(this);
            if (on) value.SwitchOthersOff(this, notify: false);
        }
    }

    void Set(bool value, bool notify)
    {
        if (on == value) return;
        on = value;
        ShowGraphic();
        if (on) toggleGroup?.SwitchOthersOff(this, notify);
        // Scene data sets isOn while the object is still being built: nobody is listening yet.
        if (notify && created) Notify();
    }

    internal void Notify()
    {
        NamedCallback.InvokeAll(onValueChanged, this, nameof(onValueChanged), on);
        valueChanged?.Invoke(on);
    }

    void ShowGraphic()
    {
        if (graphic is not null && !graphic.isDestroyed) graphic.enabled = on;
    }

    protected override void Created() => ShowGraphic();

    protected override void FirstTick() => NamedCallback.ResolveAll(onValueChanged, this, nameof(onValueChanged), typeof(bool));

    protected override void Destroyed() => group = null;

    internal override void Click()
    {
        if (on && toggleGroup is { allowSwitchOff: false }) return;
        isOn = !on;
    }

    public override void DrawWidget(UiPainter painter, ScreenRect rect, float scale)
    {
        painter.FillRect(rect, StateColor(color));
        if (on && graphic is null)
        {
            float inset = MathF.Min(rect.width, rect.height) * 0.25f;
            painter.FillRect(new ScreenRect(rect.x + inset, rect.y + inset, rect.width - 2 * inset, rect.height - 2 * inset), StateColor(checkColor));
        }
        DrawFocus(painter, rect, scale);
    }
}
