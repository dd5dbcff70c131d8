using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// One of the two arrows that turn the stage pages. On opening page 1 shows: only the forward
/// arrow works.
public sealed class SetaStageSelect : Behaviour
{
    public SceneObject? pagina1;
    public SceneObject? pagina2;
    public bool isForward;
    public Button? botao;
    public Button? outroBotao;

    protected override void FirstTick()
    {
        botao = GetComponent<Button>();
        if (botao is not null) botao.interactable = isForward;
    }

    public void OnTouch()
    {
        AudioManager.Play("MenuSelect");
        pagina1?.SetActive(!isForward);
        pagina2?.SetActive(isForward);
        // The keyboard and pad keep a working arrow in hand: this one is about to switch off.
        bool hadFocus = botao is not null && UiInput.focused == botao;
        if (botao is not null) botao.interactable = false;
        if (outroBotao is not null)
        {
            outroBotao.interactable = true;
            if (hadFocus) UiInput.Focus(outroBotao);
        }
    }
}
