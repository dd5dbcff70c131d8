namespace Gancho.Game;

/// One element of a conversation script: who speaks, and the localisation keys of what they say.
public sealed class Dialogue
{
    /// True: the player character; false: the orb.
    public bool mc;
    public string[] sentences = [];
}
