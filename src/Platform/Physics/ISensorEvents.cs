namespace Gancho.Platform.Physics;

/// A behaviour that wants to know when a sensor of its object starts or stops overlapping
/// another collider (or its solid collider enters another's sensor). Delivered after the physics
/// step that caused it, to disabled behaviours too; implement only the events you need.
public interface ISensorEvents
{
    void SensorEntered(Collider other) { }
    void SensorExited(Collider other) { }
}
