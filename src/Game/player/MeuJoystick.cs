using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The on-screen pad: two arrows, a jump button and a grapple button. The buttons' pointer
/// events (and the keys that press them) call the operations below, and the arrows become the
/// character's horizontal input at once, before the frame's physics, so a press steers in the
/// frame it is read. A finger sliding from one arrow onto the other without lifting turns the
/// character round.
public sealed class MeuJoystick : Behaviour
{
    public PlayerController? player;
    public bool right;
    public bool left;
    public bool rightHover;
    public bool leftHover;
    public SceneObject? leftButton;
    public SceneObject? rightButton;
    public SceneObject? jumpButton;
    public SceneObject? grappleButton;

    protected override void FirstTick()
    {
        player ??= GameMaster.player;
        GameMaster.joystick = this;
        // Shown for touch, hidden while keys or a gamepad are used.
        if (GetComponent<TouchPadVisibility>() is null) obj.AddComponent<TouchPadVisibility>();
    }

    // Again every frame: the character may be made after the pad's last event.
    protected override void LateTick() => Steer();

    void Steer()
    {
        float direction;
        if (right)
        {
            direction = 1;
            if (leftHover)
            {
                right = false;
                left = true;
                direction = -1;
            }
        }
        else if (left)
        {
            direction = -1;
            if (rightHover)
            {
                right = true;
                left = false;
                direction = 1;
            }
        }
        else direction = 0;

        // The character may be made after this pad first ticked (the first entry into a level).
        if (Player() is { } p) p.horizontal = direction;
    }

    PlayerController? Player() => player = player.Live() ?? GameMaster.player;

    // Pressing an arrow clears the other one's hover, so a stale hover never flips the direction.
    public void RightButtonDown()
    {
        right = true;
        leftHover = false;
        Steer();
    }

    public void RightButtonUp()
    {
        right = false;
        left = false;
        Steer();
    }

    public void RightButtonHover(bool hover)
    {
        rightHover = hover;
        Steer();
    }

    public void LeftButtonDown()
    {
        left = true;
        rightHover = false;
        Steer();
    }

    public void LeftButtonUp()
    {
        right = false;
        left = false;
        Steer();
    }

    public void LeftButtonHover(bool hover)
    {
        leftHover = hover;
        Steer();
    }

    public void JumpButtonDown() => Player()?.JumpButtonDown();

    public void JumpButtonUp() => Player()?.JumpButtonUp();

    public void GrappleButton() => Player()?.GrappleButton();

    public void HideButtons()
    {
        leftButton?.SetActive(false);
        rightButton?.SetActive(false);
        jumpButton?.SetActive(false);
        grappleButton?.SetActive(false);
    }

    public void ShowButtons()
    {
        leftButton?.SetActive(true);
        rightButton?.SetActive(true);
        jumpButton?.SetActive(true);
        grappleButton?.SetActive(true);
    }
}
