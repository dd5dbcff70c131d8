using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The boss's vulnerable spot: a solid collider on a child of the boss; a touch by the player,
/// from any side, hurts the boss.
public sealed class BossHead : Behaviour, IContactEvents
{
    public Boss? boss;

    protected override void FirstTick() => boss = obj.GetComponentInParent<Boss>();

    public void ContactBegan(Contact contact)
    {
        // Contacts of the step are delivered after it, even to a head a first touch has just
        // switched off: that one hit is all the step may give.
        if (contact.other.tag != "Player" || !obj.activeInHierarchy) return;
        (boss ??= obj.GetComponentInParent<Boss>())?.Hit();
    }
}
