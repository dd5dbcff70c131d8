using Gancho.Platform.Animation;
using Gancho.Platform.Audio;
using Gancho.Platform.Input;
using Gancho.Platform.Physics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Platform.Hosting;

/// Where a run starts: the one place that makes the platform's systems, in the order the frame
/// reaches them (docs/frame.md). Starting a run ends this thread's previous one.
public static class Run
{
    public static Runtime Start(string dataRoot, int seed = 1) =>
        Runtime.Start(dataRoot, seed,
        [
            new InputSystem(),
            new WidgetSystem(),
            new PhysicsSystem(dataRoot),
            new AnimationSystem(),
            new AudioSystem(),
            new RenderingSystem(),
        ]);
}
