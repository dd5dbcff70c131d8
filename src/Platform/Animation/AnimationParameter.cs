/*
 * Holds a parameter's declaration; every type's default is kept as a double.
 */
using Gancho.Platform.Scenes;
using Gancho.Platform.Rendering;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Animation;

public sealed record AnimationParameter(string name, ParameterType type, double defaultValue);
