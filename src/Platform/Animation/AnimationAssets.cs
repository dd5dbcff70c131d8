using System.Runtime.CompilerServices;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Animation;

static class AnimationAssets
{
    // Scene files bind controllers and timelines by path, so the loader must know them before any
    // scene loads, whichever component happens to be built first; nothing else in this assembly
    // runs early enough.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Register()
    {
        Assets.Register(AnimatorController.Load);
        Assets.Register(TimelineFile.Load);
    }
#pragma warning restore CA2255
}
