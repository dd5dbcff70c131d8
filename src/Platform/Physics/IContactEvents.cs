namespace Gancho.Platform.Physics;

/// A behaviour that wants the solid contacts of its object's colliders: began, continues (every
/// step while touching) and ended. Delivered after the physics step that caused them, to
/// disabled behaviours too; implement only the events you need.
public interface IContactEvents
{
    void ContactBegan(Contact contact) { }
    void ContactContinues(Contact contact) { }
    void ContactEnded(Contact contact) { }
}
