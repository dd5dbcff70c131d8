/*
 * Feeds typed strings to text fields in a UiWorld and checks text, caret, clipboard and which
 * field is being edited. Editing keys are spliced into the same string as ordinary characters, so
 * one Type call carries an ordered mix of both, and the next Frame applies all of it. Most tests
 * start from Editing, which returns a field already in edit. Input must be queued before the Frame
 * that is to handle it, and results are read after that frame.
 */
using Gancho.Platform.Input;
using Gancho.Platform.UI;
using Gancho.Tests.UI;
using Xunit;
using K = Gancho.Platform.Input.EditKeys;

namespace Gancho.Tests.Online;

// The account pages' text fields: caret, selection, editing keys, clipboard, Tab and Enter.
[Collection("platform: TextEditingTests")]
public sealed class TextEditingTests
{
    /// <summary>
    /// Every row starts with the caret at the end of the text. In the first, two Lefts move it from
    /// 3 to 1, and X goes in there, giving "aXbc" with the caret at 2. In the two SelectHome rows
    /// an arrow drops the selection and lands on its right or left edge. The emoji takes two chars
    /// in a string but moves and deletes as one: Left must pass both halves, or Backspace would cut
    /// the character in two.
    /// </summary>
    public static TheoryData<string, string, string, int> Edits => new()
    {
        // start, keys typed in one frame, text after, caret after
        { "abc", $"{K.Left}{K.Left}X", "aXbc", 2 },
        { "abc", $"{K.Home}{K.Delete}", "bc", 0 },
        { "abc", $"{K.Left}{K.Backspace}", "ac", 1 },
        { "abc", $"{K.SelectLeft}{K.SelectLeft}Z", "aZ", 2 },
        { "abc", $"{K.SelectAll}new", "new", 3 },
        { "abc", $"{K.Home}{K.SelectEnd}{K.Backspace}", "", 0 },
        { "abc", $"{K.SelectHome}{K.Right}!", "abc!", 4 },
        { "abc", $"{K.SelectHome}{K.Left}!", "!abc", 1 },
        { "a😀", $"{K.Left}{K.Backspace}", "😀", 0 },
        { "a😀", $"{K.Backspace}", "a", 1 },
        { "", $"{K.Left}{K.Backspace}{K.Delete}{K.Home}ok", "ok", 2 },
    };

    /// <summary>
    /// Leaves the field in edit with the caret behind the last character, which the rows of Edits
    /// rely on. A maxLength of 0 sets no limit.
    /// </summary>
    static TextInput Editing(UiWorld w, string start, int maxLength = 0, bool password = false)
    {
        var field = w.Add<TextInput>("Field", 10, 10, 300, 40, setup: f => { f.maxLength = maxLength; f.password = password; });
        field.text = start;
        w.Frame();
        UiInput.Focus(field);
        field.Click();
        return field;
    }

    [Theory, MemberData(nameof(Edits))]
    public void Editing_keys_work_at_the_caret(string start, string keys, string after, int caret)
    {
        using var w = new UiWorld();
        var field = Editing(w, start);
        w.input.Type(keys);
        w.Frame();
        Assert.Equal(after, field.text);
        Assert.Equal(caret, field.caretIndex);
        Assert.True(field.isEditing);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_but_a_password_is_never_copied()
    {
        using var w = new UiWorld();
        var field = Editing(w, "hello world", maxLength: 14);
        // From the end of the text, SelectHome selects everything, so the cut empties the field.
        w.input.Type($"{K.SelectHome}{K.Cut}");
        w.Frame();
        Assert.Equal("", field.text);
        Assert.Equal("hello world", Clipboard.text);
        // A paste arrives as typed text; what passes the limit is dropped.
        w.input.Type("hello world" + "hello world");
        w.Frame();
        // 22 characters arrive and the limit is 14, so the first 11 fit and 3 of the second 11
        // follow.
        Assert.Equal("hello worldhel", field.text);

        var secret = w.Add<TextInput>("Secret", 10, 60, 300, 40, setup: f => f.password = true);
        secret.text = "hunter2";
        w.Frame();
        secret.Click();
        w.input.Type($"{K.SelectAll}{K.Copy}{K.Cut}");
        w.Frame();
        // Still the text from the first field: neither Copy nor Cut wrote the password. Cut must
        // not delete it either, or the user would lose text that was never put on the clipboard.
        Assert.Equal("hello world", Clipboard.text);
        Assert.Equal("hunter2", secret.text);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_and_Enter_submits_and_ends_the_edit()
    {
        using var w = new UiWorld();
        var email = w.Add<TextInput>("Email", 10, 10, 300, 40);
        var pass = w.Add<TextInput>("Password", 10, 60, 300, 40, setup: f => f.password = true);
        w.Frame();
        email.Click();
        // The Tab sits in the middle of one frame's input, so the characters after it must already
        // go to the next field.
        w.input.Type($"ana@example.com{K.Tab}secret");
        w.Frame();
        Assert.Equal("ana@example.com", email.text);
        Assert.Equal("secret", pass.text);
        Assert.True(pass.isEditing);
        w.input.Type($"{K.BackTab}");
        w.Frame();
        Assert.True(email.isEditing);
        w.input.Type($"{K.Tab}");
        w.Frame();
        // Coming back by Tab keeps the old text and puts the caret at its end, so "!" is appended.
        // Enter ends the edit within the frame, and the characters behind it find no field to go
        // to.
        w.input.Type($"!{K.Enter}ignored");
        w.Frame();
        Assert.Equal("secret!", pass.text);
        Assert.False(pass.isEditing);
        Assert.Null(UiInput.editing);
    }

    [Fact]
    public void A_press_in_the_field_puts_the_caret_at_the_nearest_gap()
    {
        using var w = new UiWorld();
        var field = Editing(w, "abc");
        var font = Gancho.Platform.Rendering.PixelFont.current;
        // The field's x from Editing plus the inset at which its text begins.
        float left = 10 + 6;
        (float x, int caret)[] presses = [(left + 1, 0), (left + font.Width("ab", 20) - 1, 2), (300, 3)];
        foreach (var (x, caret) in presses)
        {
            // Press and lift each get a frame of their own, and y = 30 is the middle of a field
            // that spans 10 to 50.
            w.input.Press(0, new System.Numerics.Vector2(x, 30));
            w.Frame();
            w.input.Lift(0);
            w.Frame();
            Assert.Equal(caret, field.caretIndex);
            Assert.True(field.isEditing);
        }
        w.input.Type("!");
        w.Frame();
        Assert.Equal("abc!", field.text);
    }
}
