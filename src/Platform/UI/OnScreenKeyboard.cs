using Gancho.Platform.Input;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.UI;

/// Keys on the screen for a player with only a gamepad. Pressing A on one of the text fields below this
/// object opens it for that field; its keys (buttons calling Key, Backspace, Shift, Done) type into the field,
/// and B or Done closes it and gives the field its focus back. While it is open, the buttons that B would
/// press (pressAction "Cancel") are held back, so B only closes the keys, and the arrows move among the keys only.
public sealed class OnScreenKeyboard : Behaviour
{
    public SceneObject? panel;
    public Button? firstKey;
    /// Shows what the field holds (masked for a password).
    public Label? preview;
    /// The character keys whose label follows Shift.
    public Button[] letterKeys = [];

    public TextInput? target { get; private set; }
    public bool shifted { get; private set; }
    public bool isOpen => target is not null;

    readonly List<Button> heldBack = [];
    readonly List<Selectable> outOfReach = [];

    protected override void FirstTick() => panel?.SetActive(false);

    protected override void Tick()
    {
        if (isOpen)
        {
            if (target!.isDestroyed || !target.isActiveAndEnabled) Close(false);
            else if (Input.Input.GetButtonDown("Cancel")) Done();
            ShowPreview();
            return;
        }
        // A pressed on a field started editing it this frame; with a pad, that means the keys.
        if (UiInput.editing is { } field && Input.Input.GetPadButtonDown(PadButton.A) && Owns(field)) Open(field);
    }

    bool Owns(TextInput field)
    {
        for (var o = field.obj; o is not null; o = o.parent)
            if (o == obj) return true;
        return false;
    }

    public void Open(TextInput field)
    {
        target = field;
        panel?.SetActive(true);
        heldBack.Clear();
        foreach (var b in obj.GetComponentsInChildren<Button>())
            if (b.pressAction == "Cancel" && b.interactable && !IsKey(b))
            {
                b.interactable = false;
                heldBack.Add(b);
            }
        // The arrows stay among the keys.
        outOfReach.Clear();
        foreach (var s in obj.GetComponentsInChildren<Selectable>())
            if (s.navigable && !(panel is not null && Below(s.obj, panel)))
            {
                s.navigable = false;
                outOfReach.Add(s);
            }
        if (firstKey is not null) UiInput.Focus(firstKey);
        ShowPreview();
    }

    bool IsKey(Button b) => panel is not null && Below(b.obj, panel);

    static bool Below(SceneObject o, SceneObject top)
    {
        for (var p = o; p is not null; p = p.parent)
            if (p == top) return true;
        return false;
    }

    public void Key(string character)
    {
        if (target is null) return;
        target.TypeKeys(shifted ? character.ToUpperInvariant() : character);
        if (shifted) Shift();
    }

    public void Backspace() => target?.TypeKeys(EditKeys.Backspace.ToString());

    public void Shift()
    {
        shifted = !shifted;
        foreach (var key in letterKeys)
            if (key.obj.GetComponentInChildren<Label>() is { } label)
                label.text = shifted ? label.text.ToUpperInvariant() : label.text.ToLowerInvariant();
    }

    public void Done() => Close(true);

    void Close(bool refocus)
    {
        var field = target;
        target = null;
        if (shifted) Shift();
        panel?.SetActive(false);
        foreach (var b in heldBack)
            if (!b.isDestroyed) b.interactable = true;
        heldBack.Clear();
        foreach (var s in outOfReach)
            if (!s.isDestroyed) s.navigable = true;
        outOfReach.Clear();
        if (refocus && field is not null) UiInput.Focus(field);
    }

    void ShowPreview()
    {
        if (preview is null || target is null) return;
        string shown = target.password ? new string('*', target.text.Length) : target.text;
        if (preview.text != shown) preview.text = shown;
    }
}
