namespace Gancho.Platform.Animation;

/// Something the animation phase advances that is no behaviour of its own (cutscene timelines).
public interface IAnimationStepper
{
    void Step(float scaledDelta);
}
