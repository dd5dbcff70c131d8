namespace Gancho.Platform.Input;

/// The editing keys as they travel in a frame's typed characters, beside the text itself: control
/// characters that no printable key sends, so a replay or a script can carry them as a device does.
/// A paste arrives as the pasted text.
public static class EditKeys
{
    public const char SelectAll = '\u0001';
    public const char Copy = '\u0003';
    public const char Backspace = '\b';
    public const char Tab = '\t';
    public const char Enter = '\n';
    public const char BackTab = '\u000B';
    public const char Left = '\u0011';
    public const char Right = '\u0012';
    public const char Home = '\u0013';
    public const char End = '\u0014';
    public const char SelectLeft = '\u0015';
    public const char SelectRight = '\u0016';
    public const char SelectHome = '\u0017';
    public const char Cut = '\u0018';
    public const char SelectEnd = '\u0019';
    public const char Delete = '\u007F';
}
