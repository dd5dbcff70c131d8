/*
 * Lists four parameter types; an unset value reads as Bool.
 */
using Gancho.Platform.Scenes;
using Gancho.Platform.Rendering;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Animation;

public enum ParameterType { Bool, Float, Int, Trigger }
