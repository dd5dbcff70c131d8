/*
 * Runs a platform out and back along a line, driven by two flags: indo on the way out, voltando on
 * the way back, both false at rest. PlayerController.LateTick sets indo when the character rides a
 * resting pivot; PhysicsTick then writes the body's velocity until arrival, swaps the flags and
 * brings it home. FirstTick must have recorded initialPos first, since both legs and ResetarPivot
 * rely on it.
 */
using System.Numerics;
using Gancho.Platform.Animation;
using Gancho.Platform.Physics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// A pivot on a straight track: once the character stands on it, it travels out, hands its final
/// velocity to the character as a launch, and travels back; a death sends it home.
public sealed class MovablePivot : Behaviour
{
    public const string RobozinhoVermelho = "RobozinhoVermelho";
    public const string RobozinhoLaranja = "RobozinhoLaranja";

    public Animator? anim;
    public Body? rb;
    public LineRenderer? lr;
    public PlayerController? player;
    /// <summary>
    /// Needs length 1: the drawn track ends at direction * distance, while PhysicsTick compares the
    /// plain distance travelled, and speed scales with this vector too.
    /// </summary>
    public Vector2 direction = Vector2.UnitX;
    public float aceleracao = 4f;
    public float velRetorno = 2f;
    public float distance = 4f;
    public float distanciaReal;
    public Vector2 initialPos;
    public Vector2 finalPos;
    public bool velConstante = true;
    public bool indo;
    public bool voltando;

    protected override void Created() => rb ??= GetComponent<Body>();

    protected override void FirstTick()
    {
        anim = GetComponent<Animator>();
        player = GameMaster.player;
        initialPos = Position;
        GameEvents.current!.OnPlayerDeath += ResetarPivot;
        if (lr is not null)
        {
            var start = obj.position;
            lr.positionCount = 2;
            lr.SetPosition(0, start);
            lr.SetPosition(1, new Vector3(start.X + direction.X * distance, start.Y + direction.Y * distance, 0));
        }
        if (!velConstante)
        {
            anim?.Play(RobozinhoVermelho);
            if (lr is not null) lr.startColor = lr.endColor = new Vector4(0.85f, 0.2f, 0.2f, 1);
        }
    }

    protected override void Destroyed() => GameEvents.current?.OnPlayerDeath -= ResetarPivot;

    Vector2 Position => new(obj.position.X, obj.position.Y);

    protected override void PhysicsTick()
    {
        if (rb is null) return;
        if (indo)
        {
            float d = Vector2.Distance(Position, initialPos);
            if (d < distance)
            {
                // aceleracao is a speed when velConstante is set and an acceleration otherwise:
                // with 4 over 4 units, a steady 4 units per second, or from rest about 5.7 at the
                // end (the root of 2 * 4 * 4).
                rb.velocity = velConstante ? direction * aceleracao : rb.velocity + direction * aceleracao * Time.fixedDeltaTime;
            }
            else if (SameDirection(rb.velocity, direction))
            {
                if (player.Live() is { } p)
                {
                    // Read before the velocity is zeroed below. A jump within coyoteGraceTime
                    // takes this launch in place of the plain jump speed where it is greater.
                    p.impulsoPivot = true;
                    p.velImpulso = rb.velocity;
                    p.impulseTime = p.coyoteGraceTime;
                }
                finalPos = Position;
                // A physics step can overshoot distance, say to 4.05 for 4, so the way back is
                // measured by the length really covered.
                distanciaReal = Vector2.Distance(initialPos, finalPos);
                rb.velocity = Vector2.Zero;
                indo = false;
                voltando = true;
            }
        }
        else if (voltando)
        {
            float d = Vector2.Distance(Position, finalPos);
            if (d < distanciaReal) rb.velocity = -direction * velRetorno;
            else
            {
                rb.velocity = Vector2.Zero;
                // Snapping home removes the return's own overshoot, so trips don't drift.
                obj.position = new Vector3(initialPos, 0);
                voltando = false;
            }
        }
    }

    static bool SameDirection(Vector2 velocity, Vector2 direction)
    {
        // Normalizing a zero vector gives NaN, so a body at rest is answered here.
        if (velocity == Vector2.Zero) return false;
        var diff = Vector2.Normalize(velocity) - Vector2.Normalize(direction);
        return diff.LengthSquared() < 9.9999994e-11f;
    }

    public void ResetarPivot()
    {
        obj.position = new Vector3(initialPos, 0);
        indo = false;
        voltando = false;
        if (rb is not null) rb.velocity = Vector2.Zero;
    }

    public void SetIndo(bool value) => indo = value;
    public bool GetIndo() => indo;
    public bool GetVoltando() => voltando;
}
