using System.Collections;
using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The character the player steers: a dynamic body whose velocity the controller writes on the
/// ground and steers with forces in the air. The frame tick handles landing, the jump timers and
/// falling out of the world; the late tick turns the pad's input into facing and walking; the
/// physics tick moves the body. The ground flag comes from the probes, once per frame, so
/// several physics ticks between two frames read the same one. One character lives for the
/// whole run; the game master registers it, kills it and puts it back.
public sealed partial class PlayerController : Behaviour, IContactEvents, ISensorEvents
{
    public const string Espinho = "Espinho";
    public const string TeleporterTag = "Teleporter";
    public const string PivotTag = "Pivot";
    /// Below this height the character has fallen out of the level.
    public const float FloorOfTheWorld = -25f;

    // ---- tuning, set per scene object ----
    public float velFloor;
    public float velPulo;
    /// Negative: the fastest the body may fall.
    public float velQueda;
    public float velAir;
    public float forcaFrenagem;
    public float forcaPendulum;
    public float airDrag;
    public float impulso;
    public float tempoPulo;
    public float coyoteGraceTime;
    public float bufferGraceTime;
    public LayerMask layerMask;
    public LayerMask layerPivot;

    // ---- references ----
    static PlayerController? instanceRef;
    public static PlayerController? instance { get => instanceRef.Live(); private set => instanceRef = value; }
    public Body? rb;
    public Collider? col;
    public Collision? collision;
    public PlayerAnimator? anim;
    public FieldOfView? fov;
    public Grapple2? grapple;
    public MovablePivot? pivot;

    // ---- state ----
    public float horizontal;
    public int side;
    public bool moverX;
    public bool isWalking;
    public bool isJumping;
    public bool isGrappled;
    public bool morreu;
    public bool isTeleporting;
    public bool groundTouch;
    public float coyoteJumpTime;
    public float bufferJumpTime;
    public float impulseTime;
    public bool impulsoPivot;
    public Vector2 velImpulso;
    public bool onPlatform;

    protected override void Created()
    {
        if (instance is not null && instance != this)
        {
            SceneObject.Destroy(obj);
            return;
        }
        instance = this;
        obj.MarkSurviveLoads();
    }

    protected override void Enabled()
    {
        if (grapple is null) grapple = GameMaster.grapple2;
    }

    protected override void FirstTick()
    {
        if (side == 0) side = 1;
        anim?.Flip(side);
        grapple ??= GameMaster.grapple2;
        fov ??= GameMaster.fov;
        coyoteJumpTime = coyoteGraceTime;
    }

    bool onGround => collision is { onGround: true };

    bool grappleOut => grapple.Live() is { isOut: true };

    protected override void Tick()
    {
        float delta = Time.deltaTime;
        if (onGround)
        {
            if (!groundTouch)
            {
                GroundTouch();
                groundTouch = true;
            }
            // Landing always lets go of the hook.
            if (grappleOut)
            {
                grapple!.Cancel();
                isGrappled = false;
            }
        }
        else
        {
            if (coyoteJumpTime > 0) coyoteJumpTime -= delta;
            groundTouch = false;
        }
        if (bufferJumpTime > 0) bufferJumpTime -= delta;
        if (impulseTime > 0) impulseTime -= delta;
        else impulsoPivot = false;

        AssistTick();
        // The death switches this controller off, so this fires once.
        if (obj.position.Y < FloorOfTheWorld && !CatchFall()) GameMaster.PlayerDeath();
    }

    protected override void LateTick()
    {
        Steer();

        // Standing on a resting moving pivot sets it off.
        if (onPlatform && pivot.Live() is { indo: false, voltando: false } p) p.indo = true;
    }

    // The horizontal input as the body's direction: before each physics step, so a direction
    // pressed this frame moves the character this frame, and after the ticks for the animation.
    void Steer()
    {
        moverX = horizontal > 0.1f || horizontal < -0.1f;
        isWalking = moverX && !isGrappled;

        if (horizontal > 0.1f && side == -1)
        {
            side = 1;
            anim?.Flip(1);
        }
        else if (horizontal < -0.1f && side == 1)
        {
            side = -1;
            anim?.Flip(-1);
        }
    }

    protected override void PhysicsTick()
    {
        if (rb is null) return;
        Steer();
        bool g = onGround, p = onPlatform, j = isJumping;
        rb.linearDamping = isGrappled && !g ? airDrag : 0;
        var v = rb.velocity;
        var pv = PivotVelocity();

        if (!moverX)
        {
            if (g && !p) rb.velocity = v = new Vector2(0, v.Y);
            else if (g && p && !j) rb.velocity = v = pv;

            if (!g && !isGrappled)
            {
                if (v.X > -0.5f && v.X < 0.5f) rb.velocity = v = new Vector2(0, v.Y);
                else if (v.X > 0.1f) rb.AddForce(new Vector2(-forcaFrenagem, 0));
                else if (v.X < -0.1f) rb.AddForce(new Vector2(forcaFrenagem, 0));
            }
        }
        else
        {
            if (g && !p) rb.velocity = v = new Vector2(velFloor * side, v.Y);
            else if (g && p && !j) rb.velocity = v = new Vector2(velFloor * side + pv.X, pv.Y);
            else if (!g && isGrappled) rb.AddForce(new Vector2(forcaPendulum * side, 0));
            else if (!g)
            {
                // Steering only brings the body up to just under running speed, never beyond.
                float limit = velFloor - 0.1f;
                if ((side == 1 && v.X < limit) || (side == -1 && v.X > -limit))
                    rb.AddForce(new Vector2(velAir * side, 0));
            }
        }

        if (v.Y < velQueda) rb.velocity = new Vector2(v.X, velQueda);
    }

    Vector2 PivotVelocity() => pivot.Live()?.rb.Live() is { } body ? body.velocity : Vector2.Zero;

    // ---- operations ----

    /// A press of the jump button: a jump while the coyote window is open, otherwise remembered
    /// for the landing; while swinging it is also the release. A switched-off controller (dying,
    /// teleporting, stopped) takes no press: a jump would fling the frozen body away.
    public void JumpButtonDown()
    {
        if (!isActiveAndEnabled) return;
        if (coyoteJumpTime > 0) Jump();
        else bufferJumpTime = bufferGraceTime;

        if (grappleOut && rb is not null)
        {
            rb.velocity = ConvertToNearestVector2(rb.velocity * (1 + impulso), 24);
            grapple!.Cancel();
            isGrappled = false;
        }
    }

    /// Letting go of the button shortens a rising jump only with the variable-jump assist: held,
    /// the jump is as high as ever.
    public void JumpButtonUp()
    {
        if (!Assists.variableJump || !isJumping || rb is null || rb.velocity.Y <= 0) return;
        rb.velocity = new Vector2(rb.velocity.X, rb.velocity.Y * Assists.JumpCut);
    }


    public void Jump()
    {
        AudioManager.Play("Pular");
        coyoteJumpTime = 0;
        bufferJumpTime = 0;
        StartRoutine(DuringJump());

        if (rb is not null)
        {
            var v = rb.velocity;
            float pivotUp = PivotVelocity().Y;
            if (impulsoPivot)
            {
                v.Y = MathF.Max(velImpulso.Y, velPulo);
                // One-sided on purpose: a leftward launch lends only its vertical part.
                if (velImpulso.X > velFloor) v.X = velImpulso.X;
            }
            else if (onPlatform && pivotUp > velPulo) v.Y = pivotUp;
            else v.Y = velPulo;
            rb.velocity = v;
        }
        impulseTime = 0;
    }

    /// The jumping state for tempoPulo seconds. Never cancelled: an older routine ending clears
    /// the state even when a newer jump has begun.
    IEnumerator DuringJump()
    {
        isJumping = true;
        yield return new WaitSeconds(tempoPulo);
        EndJump();
        // A jump that never left the ground (a low ceiling) gives the right to jump back.
        if (groundTouch) coyoteJumpTime = coyoteGraceTime;
    }

    public void EndJump()
    {
        if (isJumping) isJumping = false;
    }

    public void GroundTouch()
    {
        // After a jump or a long fall; stepping off a ledge and back within the window is silent.
        if (coyoteJumpTime <= 0) AudioManager.Play("Pousar");
        isJumping = false;
        coyoteJumpTime = coyoteGraceTime;
        if (bufferJumpTime > 0) Jump();
    }

    public void ImpulseReady(Vector2 velocity)
    {
        impulsoPivot = true;
        velImpulso = velocity;
        impulseTime = coyoteGraceTime;
    }

    public void DeathAnim()
    {
        morreu = true;
        AudioManager.Play("Morte");
        isTeleporting = true;
        Freeze();
    }

    // Dying or leaving, the character lets go: a hook on a moving pivot would tow the frozen body.
    void Freeze()
    {
        LetGoOfHook();
        if (rb is not null)
        {
            rb.velocity = Vector2.Zero;
            rb.gravityScale = 0;
        }
        if (col is not null) col.enabled = false;
    }

    public void LetGoOfHook()
    {
        if (grappleOut) grapple!.Cancel();
        isGrappled = false;
    }

    public void Parar()
    {
        moverX = false;
        isWalking = false;
        if (rb is not null) rb.velocity = new Vector2(0, rb.velocity.Y);
        enabled = false;
    }

    /// Back to the living state; the game master enables the controller when it places it.
    public void Resetar()
    {
        morreu = false;
        isTeleporting = false;
        isJumping = false;
        moverX = false;
        if (GameMaster.spawnPoint is { } spawn) side = spawn.side;
        if (rb is not null) rb.velocity = Vector2.Zero;
        isGrappled = false;
        grapple.Live()?.Cancel();
        bufferJumpTime = 0;
        onPlatform = false;
        coyoteJumpTime = coyoteGraceTime;
        pivot = null;
        if (rb is not null) rb.gravityScale = 1;
        if (col is not null) col.enabled = true;
        horizontal = 0;
        lastGround = null;
        anim?.Flip(side);
    }

    public float GetHorizontal() => horizontal;

    public void SetHorizontal(float value) => horizontal = value;

    // ---- sensors and contacts ----

    public void SensorEntered(Collider other)
    {
        // Once dying or leaving, a second spike or exit in the same step must not count again.
        if (morreu || isTeleporting) return;
        if (other.tag == Espinho)
        {
            if (Assists.invincible) return;
            DeathAnim();
            GameMaster.PlayerDeath();
        }
        else if (other.tag == TeleporterTag)
        {
            AudioManager.Play("Teleport");
            GameMaster.PlayerOnTeleporter();
            isTeleporting = true;
            Freeze();
            enabled = false;
        }
    }

    public void ContactBegan(Contact contact) => RideIfPivotUnderFoot(contact);

    // The probe may report the pivot only some frames after the touch began.
    public void ContactContinues(Contact contact)
    {
        if (!onPlatform) RideIfPivotUnderFoot(contact);
    }

    public void ContactEnded(Contact contact)
    {
        if (contact.other.tag != PivotTag) return;
        onPlatform = false;
        pivot = null;
    }

    void RideIfPivotUnderFoot(Contact contact)
    {
        var other = contact.other;
        if (other.tag != PivotTag || collision is null || other != collision.objeto || contact.otherBody is null) return;
        pivot = other.GetComponent<MovablePivot>();
        onPlatform = true;
    }

    // ---- direction snapping ----

    /// Degrees 0..360 of a direction, rounded to the nearest whole degree (halves to even).
    public static int GetAngleFromVector(Vector3 direction)
    {
        var d = new Vector2(direction.X, direction.Y);
        float length = d.Length();
        if (!(length > 0)) return 0;
        d /= length;
        float a = MathF.Atan2(d.Y, d.X) * 57.29578f;
        if (a < 0) a += 360;
        return (int)MathF.Round(a, MidpointRounding.ToEven);
    }

    /// The same length, turned to the nearest of totalAngles evenly spaced directions.
    public Vector2 ConvertToNearestVector2(Vector2 direction, int totalAngles)
    {
        if (totalAngles <= 0) return direction;
        int step = 360 / totalAngles;
        int half = step / 2;
        int k = GetAngleFromVector(new Vector3(direction, 0));
        int s = (k + half) / step * step;
        float length = direction.Length();
        return new Vector2(length * MathF.Cos(s * 0.017453292f), length * MathF.Sin(s * 0.017453292f));
    }

    public Vector3 GetVectorFromAngle(float angle) =>
        new(MathF.Cos(angle * 0.017453292f), MathF.Sin(angle * 0.017453292f), 0);
}
