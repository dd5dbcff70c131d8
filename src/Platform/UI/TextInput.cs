using System.Numerics;
using System.Globalization;
using System.Text;
using Gancho.Platform.Input;
using Gancho.Platform.Rendering;

namespace Gancho.Platform.UI;

/// A single-line text field. A click (or Submit while focused) starts editing, the caret where the press was
/// (at the end for Submit);
/// typed text goes in at the caret, replacing the selection. The editing keys of <see cref="EditKeys"/> move the
/// caret, select (Shift), delete, select all, copy and cut; a paste arrives as typed text. Tab and Shift+Tab end
/// the edit and move to the next or previous field, Enter ends it and calls <see cref="onSubmit"/>, a click
/// elsewhere ends it. In password mode the text is drawn masked and cannot be copied. <see cref="maxLength"/> 0
/// means no limit.
public sealed class TextInput : Selectable
{
    string value = "";
    int caret;
    int selectionAnchor;

    public string placeholder = "";
    public bool password;
    public int maxLength;
    public float fontSize = 20;
    public Vector4 textColor = new(0.1f, 0.1f, 0.15f, 1);
    public Vector4 placeholderColor = new(0.45f, 0.45f, 0.5f, 1);
    public Vector4 selectionColor = new(0.55f, 0.7f, 1f, 0.8f);
    /// Called with the new text after each edit by the player.
    public NamedCallback[] onValueChanged = [];
    /// Called with the text when editing ends.
    public NamedCallback[] onEndEdit = [];
    /// Called with the text when Enter ends the edit.
    public NamedCallback[] onSubmit = [];

    /// How an edit ended within a frame's typing.
    internal enum Outcome { Editing, Submitted, NextField, PreviousField }

    public string text
    {
        get => value;
        set
        {
            this.value = Limit(value ?? "");
            caret = selectionAnchor = this.value.Length;
        }
    }

    public bool isEditing => UiInput.editing == this;

    /// The caret as an index into the text, and the selected range (empty when nothing is selected).
    public int caretIndex => caret;
    public (int start, int end) selection => (Math.Min(caret, selectionAnchor), Math.Max(caret, selectionAnchor));

    protected override void FirstTick()
    {
        NamedCallback.ResolveAll(onValueChanged, this, nameof(onValueChanged), typeof(string));
        NamedCallback.ResolveAll(onEndEdit, this, nameof(onEndEdit), typeof(string));
        NamedCallback.ResolveAll(onSubmit, this, nameof(onSubmit), typeof(string));
    }

    internal override void Click() => UiInput.StartEditing(this);

    // The scale the field was last drawn at; before any drawing (headless), the one its height gives.
    float drawnScale = float.NaN;

    /// A press in the field being edited puts the caret at the nearest gap between characters.
    public override void PointerDown(PointerEvent e)
    {
        base.PointerDown(e);
        if (isEditing) MoveTo(IndexAt(e.position.X), false);
    }

    int IndexAt(float x)
    {
        float scale = !float.IsNaN(drawnScale) ? drawnScale : size.Y > 0 ? screenRect.height / size.Y : 1;
        float textSize = fontSize * scale, pad = 6 * scale;
        var font = PixelFont.current;
        string shown = Shown(out int shownCaret, out _, out _);
        float width = screenRect.width - 2 * pad;
        float caretX = font.Width(shown.AsSpan(0, shownCaret), textSize);
        float left = screenRect.x + pad + MathF.Min(0, width - caretX - textSize / font.height * 2);
        int at = 0;
        float before = 0;
        for (int i = 1; i <= shown.Length; i++)
        {
            float upTo = font.Width(shown.AsSpan(0, i), textSize);
            if (left + (before + upTo) / 2 > x) break;
            at = i;
            before = upTo;
        }
        return ValueIndex(at);
    }

    // Shown characters are the text's, or one mask per text element of a password; a pair is never split.
    int ValueIndex(int shownIndex)
    {
        if (!password)
            return shownIndex < value.Length && shownIndex > 0 && char.IsLowSurrogate(value[shownIndex]) ? shownIndex + 1 : shownIndex;
        int[] starts = StringInfo.ParseCombiningCharacters(value);
        return shownIndex < starts.Length ? starts[shownIndex] : value.Length;
    }

    internal void StartedEditing() => caret = selectionAnchor = value.Length;

    internal void EndedEditing() => NamedCallback.InvokeAll(onEndEdit, this, nameof(onEndEdit), value);

    internal void Submitted() => NamedCallback.InvokeAll(onSubmit, this, nameof(onSubmit), value);

    /// Types keys (text and EditKeys) as the player would, without the edit's ending keys: an on-screen keyboard.
    public void TypeKeys(string keys)
    {
        var typed = new StringBuilder(keys.Length);
        foreach (char c in keys)
            if (c is not (EditKeys.Enter or EditKeys.Tab or EditKeys.BackTab)) typed.Append(c);
        int from = 0;
        Type(typed, ref from);
    }

    /// Applies a frame's typing from `from` up to and including the key that ends the edit, if any; `from`
    /// is left after what was used, so the rest can go to the next field.
    internal Outcome Type(StringBuilder typed, ref int from)
    {
        string before = value;
        var outcome = Outcome.Editing;
        int i = from;
        for (; i < typed.Length && outcome == Outcome.Editing; i++)
        {
            char c = typed[i];
            switch (c)
            {
                case EditKeys.Enter: outcome = Outcome.Submitted; break;
                case EditKeys.Tab: outcome = Outcome.NextField; break;
                case EditKeys.BackTab: outcome = Outcome.PreviousField; break;
                case EditKeys.Backspace: DeleteBack(); break;
                case EditKeys.Delete: DeleteForward(); break;
                case EditKeys.Left: MoveTo(HasSelection ? selection.start : Previous(caret), false); break;
                case EditKeys.Right: MoveTo(HasSelection ? selection.end : Next(caret), false); break;
                case EditKeys.Home: MoveTo(0, false); break;
                case EditKeys.End: MoveTo(value.Length, false); break;
                case EditKeys.SelectLeft: MoveTo(Previous(caret), true); break;
                case EditKeys.SelectRight: MoveTo(Next(caret), true); break;
                case EditKeys.SelectHome: MoveTo(0, true); break;
                case EditKeys.SelectEnd: MoveTo(value.Length, true); break;
                case EditKeys.SelectAll: selectionAnchor = 0; caret = value.Length; break;
                case EditKeys.Copy: Copy(); break;
                case EditKeys.Cut:
                    if (Copy()) Replace("");
                    break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1])) Insert(typed.ToString(i++, 2));
                    else if (!char.IsControl(c) && !char.IsSurrogate(c)) Insert(c.ToString());
                    break;
            }
        }
        from = i;
        if (value != before) NamedCallback.InvokeAll(onValueChanged, this, nameof(onValueChanged), value);
        return outcome;
    }

    bool HasSelection => caret != selectionAnchor;

    void MoveTo(int index, bool select)
    {
        caret = Math.Clamp(index, 0, value.Length);
        if (!select) selectionAnchor = caret;
    }

    // A password never leaves its field.
    bool Copy()
    {
        if (!HasSelection || password) return false;
        var (start, end) = selection;
        Clipboard.text = value[start..end];
        return true;
    }

    void DeleteBack()
    {
        if (!HasSelection) selectionAnchor = Previous(caret);
        Replace("");
    }

    void DeleteForward()
    {
        if (!HasSelection) selectionAnchor = Next(caret);
        Replace("");
    }

    // A character that would pass the limit is dropped whole; a pair is never split.
    void Insert(string s)
    {
        var (start, end) = selection;
        if (maxLength > 0 && value.Length - (end - start) + s.Length > maxLength) return;
        Replace(s);
    }

    void Replace(string s)
    {
        var (start, end) = selection;
        value = value[..start] + s + value[end..];
        caret = selectionAnchor = start + s.Length;
    }

    int Previous(int i) => i <= 0 ? 0 : i >= 2 && char.IsSurrogatePair(value[i - 2], value[i - 1]) ? i - 2 : i - 1;

    int Next(int i) => i >= value.Length ? value.Length : i + 1 < value.Length && char.IsSurrogatePair(value[i], value[i + 1]) ? i + 2 : i + 1;

    string Limit(string s)
    {
        if (maxLength <= 0 || s.Length <= maxLength) return s;
        int n = maxLength;
        if (char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    /// What the field shows: the text, or one mask character per character of a password.
    string Shown(out int shownCaret, out int shownStart, out int shownEnd)
    {
        var (start, end) = selection;
        if (!password)
        {
            shownCaret = caret; shownStart = start; shownEnd = end;
            return value;
        }
        int Elements(int upTo) => new StringInfo(value[..upTo]).LengthInTextElements;
        shownCaret = Elements(caret); shownStart = Elements(start); shownEnd = Elements(end);
        return new string('*', new StringInfo(value).LengthInTextElements);
    }

    public override void DrawWidget(UiPainter painter, ScreenRect rect, float scale)
    {
        painter.FillRect(rect, StateColor(color));
        painter.OutlineRect(rect, MathF.Max(1, scale), isEditing ? focusColor : placeholderColor);
        drawnScale = scale;
        float pad = 6 * scale;
        var inner = new ScreenRect(rect.x + pad, rect.y, rect.width - 2 * pad, rect.height);
        if (value.Length == 0 && !isEditing) painter.Text(placeholder, inner, fontSize * scale, TextAlign.Left, placeholderColor);
        else
        {
            string shown = Shown(out int c, out int s, out int e);
            painter.TextField(shown, inner, fontSize * scale, textColor, isEditing, c, isEditing ? s : 0, isEditing ? e : 0, selectionColor);
        }
        DrawFocus(painter, rect, scale);
    }
}
