namespace Gancho.Platform.Input;

/// A -1..1 axis made of two actions (their keys and buttons) and a stick axis.
public sealed record InputAxis(string name, string negative, string positive, StickAxis stick);
