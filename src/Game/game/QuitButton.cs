using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Lets a menu button end the game: buttons call operations on scene objects, and quitting
/// belongs to the game master as a whole.
public sealed class QuitButton : Behaviour
{
    public void Quit() => GameMaster.QuitGame();
}
