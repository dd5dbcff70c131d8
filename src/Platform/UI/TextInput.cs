using System.Numerics;
using System.Globalization;
using System.Text;
using Gancho.Platform.Rendering;

namespace Gancho.Platform.UI;

/// A single-line text field. A click (or Submit while focused) starts editing: typed characters
/// are added at the end, backspace takes the last one away, Enter or a click elsewhere ends it.
/// In password mode the text is drawn as dots. <see cref="maxLength"/> 0 means no limit.
public sealed class TextInput : Selectable
{
    string value = "";

    public string placeholder = "";
    public bool password;
    public int maxLength;
    public float fontSize = 20;
    public Vector4 textColor = new(0.1f, 0.1f, 0.15f, 1);
    public Vector4 placeholderColor = new(0.45f, 0.45f, 0.5f, 1);
    /// Called with the new text after each edit by the player.
    public NamedCallback[] onValueChanged = [];
    /// Called with the text when editing ends.
    public NamedCallback[] onEndEdit = [];

    public string text
    {
        get => value;
        set => this.value = Limit(value ?? "");
    }

    public bool isEditing => UiInput.editing == this;

    protected override void FirstTick()
    {
        NamedCallback.ResolveAll(onValueChanged, this, nameof(onValueChanged), typeof(string));
        NamedCallback.ResolveAll(onEndEdit, this, nameof(onEndEdit), typeof(string));
    }

    internal override void Click() => UiInput.StartEditing(this);

    internal void EndedEditing() => NamedCallback.InvokeAll(onEndEdit, this, nameof(onEndEdit), value);

    /// Applies a frame's typing; false when Enter ended the edit.
    internal bool Type(StringBuilder typed)
    {
        string before = value;
        bool goOn = true;
        for (int i = 0; i < typed.Length && goOn; i++)
        {
            char c = typed[i];
            if (c == '\n') goOn = false;
            else if (c == '\b') value = WithoutLast(value);
            else if (char.IsHighSurrogate(c) && i + 1 < typed.Length) Append(typed.ToString(i++, 2));
            else if (!char.IsControl(c) && !char.IsSurrogate(c)) Append(c.ToString());
        }
        if (value != before) NamedCallback.InvokeAll(onValueChanged, this, nameof(onValueChanged), value);
        return goOn;
    }

    // A character that would pass the limit is dropped whole; a pair is never split.
    void Append(string s)
    {
        if (maxLength <= 0 || value.Length + s.Length <= maxLength) value += s;
    }

    static string WithoutLast(string s)
    {
        if (s.Length == 0) return s;
        int cut = s.Length >= 2 && char.IsSurrogatePair(s[^2], s[^1]) ? 2 : 1;
        return s[..^cut];
    }

    string Limit(string s)
    {
        if (maxLength <= 0 || s.Length <= maxLength) return s;
        int n = maxLength;
        if (char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    public override void DrawWidget(UiPainter painter, ScreenRect rect, float scale)
    {
        painter.FillRect(rect, StateColor(color));
        painter.OutlineRect(rect, MathF.Max(1, scale), isEditing ? focusColor : placeholderColor);
        float pad = 6 * scale;
        var inner = new ScreenRect(rect.x + pad, rect.y, rect.width - 2 * pad, rect.height);
        if (value.Length == 0 && !isEditing) painter.Text(placeholder, inner, fontSize * scale, TextAlign.Left, placeholderColor);
        else if (password) painter.Dots(new StringInfo(value).LengthInTextElements, inner, fontSize * scale, textColor, caret: isEditing);
        else painter.TextField(value, inner, fontSize * scale, textColor, caret: isEditing);
        DrawFocus(painter, rect, scale);
    }
}
