using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Rendering;

/// Places a camera every late tick: follows a target with damping, stays inside a confining
/// box, then shakes by noise. The rig keeps its own unshaken position, so the shake never feeds
/// back into the follow; the camera's object gets the shaken one.
public sealed class CameraRig : Behaviour
{
    /// The followed object; when it first appears the rig jumps to it rather than sliding there.
    public SceneObject? follow;
    public Vector2 followOffset;
    /// Seconds to close about two thirds of the gap on each axis; 0 follows rigidly.
    public Vector2 damping = new(0.12f, 0.18f);
    /// The view stays inside this box (or centred on it along an axis where it is smaller).
    public BoxVolume? confiner;
    /// Strength of the shake: the noise's amplitude is multiplied by this.
    public float amplitudeGain;
    public float frequencyGain = 1;
    /// Shake offset in world units at gain 1, and its frequency in hertz.
    public float noiseAmplitude = 0.06f;
    public float noiseFrequency = 12f;
    /// The camera placed; the one on this object, else the main camera.
    public Camera? camera;

    Vector2 state;
    bool placed;
    SceneObject? followed;
    float noiseTime;
    // Fixed phases: the shake must not draw on the game's seeded random numbers.
    static readonly Vector4 phases = new(0.3f, 1.9f, 3.4f, 5.1f);

    /// Where the rig would put the camera without the shake.
    public Vector2 virtualPosition => state;

    Camera? Target() => camera.Live() ?? obj.GetComponent<Camera>() ?? Camera.main;

    protected override void LateTick() => Place(Time.deltaTime);

    /// Moves the rig by a frame of the given duration and places the camera.
    public void Place(float delta)
    {
        var cam = Target();
        if (cam is null) return;
        if (!placed)
        {
            var p = cam.obj.position;
            state = new Vector2(p.X, p.Y);
            placed = true;
        }

        var target = follow.Live();
        if (target is not null)
        {
            var goal = new Vector2(target.position.X, target.position.Y) + followOffset;
            if (!ReferenceEquals(target, followed)) state = goal;
            else state = new Vector2(Damp(state.X, goal.X, damping.X, delta), Damp(state.Y, goal.Y, damping.Y, delta));
        }
        followed = target;

        state = Confine(state, cam);

        noiseTime += delta * frequencyGain;
        var shake = amplitudeGain == 0 ? Vector2.Zero : amplitudeGain * noiseAmplitude * Noise(noiseTime * noiseFrequency);
        var z = cam.obj.position.Z;
        cam.obj.position = new Vector3(state + shake, z);
    }

    /// Jumps to the target at once, skipping the damping.
    public void Snap()
    {
        var target = follow.Live();
        if (target is null) return;
        state = new Vector2(target.position.X, target.position.Y) + followOffset;
        followed = target;
        placed = true;
    }

    public static float Damp(float from, float to, float time, float delta) =>
        time <= 0 ? to : to + (from - to) * MathF.Exp(-delta / time);

    Vector2 Confine(Vector2 p, Camera cam)
    {
        var box = confiner.Live();
        if (box is null || !box.isActiveAndEnabled) return p;
        var half = cam.halfSize;
        var (lo, hi) = (box.min, box.max);
        return new Vector2(ConfineAxis(p.X, lo.X, hi.X, half.X), ConfineAxis(p.Y, lo.Y, hi.Y, half.Y));
    }

    static float ConfineAxis(float v, float lo, float hi, float half) =>
        hi - lo <= 2 * half ? (lo + hi) / 2 : Math.Clamp(v, lo + half, hi - half);

    /// Two sines per axis at unrelated rates: smooth, never repeating visibly, within ±1.
    Vector2 Noise(float t)
    {
        const float Tau = 6.2831853f;
        float x = 0.6f * MathF.Sin(Tau * t + phases.X) + 0.4f * MathF.Sin(Tau * 2.31f * t + phases.Y);
        float y = 0.6f * MathF.Sin(Tau * 1.13f * t + phases.Z) + 0.4f * MathF.Sin(Tau * 2.77f * t + phases.W);
        return new Vector2(x, y);
    }
}
