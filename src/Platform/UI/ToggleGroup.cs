using Gancho.Platform.Scenes;

namespace Gancho.Platform.UI;

/// Makes its toggles exclusive: at most one is on. Toggles join by naming the group in their
/// <see cref="Toggle.group"/>.
public sealed class ToggleGroup : Behaviour
{
    /// Whether clicking the toggle that is on may switch it off, leaving none on.
    public bool allowSwitchOff;

    internal readonly List<Toggle> members = new();

    public IReadOnlyList<Toggle> toggles => members;

    public bool AnyTogglesOn() => members.Any(t => t.isOn);

    public void SetAllTogglesOff()
    {
        foreach (var t in members.ToArray()) t.isOn = false;
    }

    internal void SwitchOthersOff(Toggle keep, bool notify)
    {
        foreach (var t in members.ToArray())
            if (t != keep && t.isOn)
            {
                if (notify) t.isOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
    }
}
