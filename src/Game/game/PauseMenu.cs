using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// The pause panel of a level. Which of its buttons also resume (Pausar(false)) is set on
/// each button; every way out of the panel must, so the game never stays stopped.
public sealed class PauseMenu : Behaviour
{
    public void Pausar(bool pause)
    {
        if (pause) AudioManager.Play("Pausar");
        GameMaster.Pausar(pause);
        LockPad(pause);
    }

    // Keys press the pad's buttons as fingers do, and Up and Space, which move through this
    // panel, are jump keys: while paused the pad takes no new press. A held one still lets go.
    static void LockPad(bool locked)
    {
        if (GameMaster.joystick is not { } pad) return;
        foreach (var button in new[] { pad.leftButton, pad.rightButton, pad.jumpButton, pad.grappleButton })
            if (button.Live()?.GetComponent<Selectable>() is { } control) control.interactable = !locked;
    }

    /// Whether the game's window has the focus; without a window it always has.
    public static Func<bool> windowHasFocus = () => RaylibDisplay.current?.isFocused ?? true;

    // With the player's setting on, a window left for another opens the pause panel, as the
    // pause button does, so the level waits for them.
    protected override void Tick()
    {
        if (GameMaster.isPaused || !PlayerSettings.pauseOnFocusLoss || windowHasFocus()) return;
        if (obj.Find("PauseButton") is not { activeSelf: true } button || obj.Find("PausePanel") is not { } panel) return;
        Pausar(true);
        panel.SetActive(true);
        button.SetActive(false);
    }

    public void Despausar() => AudioManager.Play("Despausar");

    /// Back to the menu. The character goes with its grapple; the next level makes a new one.
    public void CarregarFase()
    {
        if (GameMaster.player is { } p)
        {
            if (p.grapple.Live() is { } grapple) SceneObject.Destroy(grapple.obj);
            SceneObject.Destroy(p.obj);
        }
        GameMaster.CarregarFase(1 - (GameMaster.instance?.sceneNumberOffset ?? 0));
    }

    /// A voluntary death, counted like any other. Not while a death or a level exit is already
    /// playing out: that would count a second death, or kill the character on its way out.
    public void GiveUp()
    {
        if (GameMaster.player is not { morreu: false, isTeleporting: false } p) return;
        GameMaster.PlayerDeath();
        p.DeathAnim();
    }

    // Gone with its level while paused, nothing could resume the game any more.
    protected override void Destroyed()
    {
        if (GameMaster.isPaused) Pausar(false);
    }
}
