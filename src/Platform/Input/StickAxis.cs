namespace Gancho.Platform.Input;

/// An axis of the left stick; y points up.
public enum StickAxis { None, X, Y }
