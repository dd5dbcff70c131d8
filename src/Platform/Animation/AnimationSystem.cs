using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Animation;

/// A run's animation: how frame names become sprites, and what advances in phase 6 beside the
/// animators and particles (those are behaviours and step themselves, in creation order).
public sealed class AnimationSystem : RunSystem
{
    /// Turns a frame name into a sprite; the sprite sheets plug in here. While it is null the
    /// animators track frame names only and leave their renderer's sprite alone.
    public Func<string, Sprite?>? spriteResolver;

    readonly List<IAnimationStepper> steppers = new();

    public void Add(IAnimationStepper stepper) => steppers.Add(stepper);

    public void Remove(IAnimationStepper stepper) => steppers.Remove(stepper);

    protected internal override void Animate(float scaledDelta)
    {
        for (int i = 0; i < steppers.Count; i++) steppers[i].Step(scaledDelta);
    }
}
