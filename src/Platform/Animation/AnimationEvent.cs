using Gancho.Platform.Scenes;
using Gancho.Platform.Rendering;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Animation;

/// A call made when the playhead reaches a frame; frame = the state's frame count means the end.
public sealed record AnimationEvent(int frame, string call, EventArgument argument, string? text, int integer, float number)
{
    public string signature => argument switch
    {
        EventArgument.String => $"{call}(string)",
        EventArgument.Int => $"{call}(int)",
        EventArgument.Float => $"{call}(float)",
        _ => $"{call}()",
    };
}
