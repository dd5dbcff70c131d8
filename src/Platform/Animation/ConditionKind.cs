/*
 * Lists six condition kinds; an unset value reads as Is.
 */
using Gancho.Platform.Scenes;
using Gancho.Platform.Rendering;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Animation;

public enum ConditionKind { Is, Above, Below, EqualTo, NotEqualTo, TriggerSet }
