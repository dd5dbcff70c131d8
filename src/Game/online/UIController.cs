/*
 * Checks the typed score when the post button is pressed and shows one of two messages, or an
 * empty label when the text is a whole number; the parsed value is discarded.
 */
using System.Globalization;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// The leaderboard test panel: checks the typed score and says what is wrong with it; it posts nothing.
public sealed class UIController : Behaviour
{
    public TextInput? scoreInputField;
    public Label? errorText;

    public const string MissingScore = "Error: Could not post score to leaderboard. Please enter a value in the score input field.";
    public const string InvalidScore = "Error: Could not post score to leaderboard. Please enter a valid score value.";

    protected override void FirstTick() => SetError("");

    /// <summary>
    /// Accepts a signed 64-bit whole number with optional white space around it: " -42 " passes,
    /// "4.2" is invalid. Only a field of length zero counts as missing, so blanks alone give
    /// InvalidScore.
    /// </summary>
    public void OnButtonPostToLeaderboard()
    {
        Log.Info("Posting score to leaderboard");
        // Clears the last message first, because an accepted score writes nothing further.
        SetError("");
        string text = scoreInputField?.text ?? "";
        if (text.Length == 0) SetError(MissingScore);
        else if (!long.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                     CultureInfo.InvariantCulture, out _))
            SetError(InvalidScore);
    }

    public void OnButtonShowLeaderboard() => Log.Info("Showing leaderboard");

    void SetError(string text)
    {
        if (errorText.Live() is { } label) label.text = text;
    }
}
