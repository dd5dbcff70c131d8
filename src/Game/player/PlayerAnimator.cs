using System.Numerics;
using Gancho.Platform.Animation;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Dresses the character: the controller's state into the animation's parameters, the sprite
/// turned to the facing, and the dissolve value while it teleports or dies. On top, from the
/// same state and only on the sprite's own object: squash and stretch on take-off and landing,
/// the lean along the rope with the rope held in the hand, and the thin upward stretch of a
/// teleport. Nothing here is read back by play.
public sealed class PlayerAnimator : Behaviour
{
    public Animator? anim;
    public PlayerController? move;
    public Collision? coll;
    public SpriteRenderer? sr;
    public Material? mat;
    /// 1 at rest, falling to 0 over the teleport time while dissolving.
    public float teleportValue = 1;

    /// Scale at take-off and at landing, easing back to 1 over squashTime seconds.
    public Vector2 takeOffStretch = new(0.78f, 1.25f);
    public Vector2 landingSquash = new(1.3f, 0.72f);
    public float squashTime = 0.14f;
    /// Air time below which a touch-down is a step, not a landing.
    public float minAirTime = 0.12f;
    /// Seconds to turn most of the way to the rope's angle.
    public float leanTime = 0.05f;
    /// The raised hand of the swing picture, in units from the sprite's centre when facing right.
    public Vector2 hand = new(0.406f, 0.469f);
    public Vector4 teleportEdge = new(0.56f, 0.96f, 1f, 1);
    public Vector4 deathEdge = new(1f, 0.94f, 0.63f, 1);

    Vector2 squashFrom = Vector2.One;
    float squashLeft;
    bool wasGrounded = true, wasJumping;
    float airTime;
    float lean;

    /// The sprite's drawn scale and lean this frame (presentation only).
    public Vector2 drawnScale { get; private set; } = Vector2.One;
    public float drawnLean => lean;

    protected override void FirstTick()
    {
        anim = obj.GetComponent<Animator>();
        move = obj.GetComponentInParent<PlayerController>();
        coll = obj.GetComponentInParent<Collision>();
        // A private copy: the dissolve must not reach other renderers sharing the material.
        mat = obj.GetComponent<SpriteRenderer>()?.OwnMaterial();
    }

    protected override void Tick()
    {
        if (move is null) return;
        if (anim is not null)
        {
            anim.SetBool("onGround", coll is { onGround: true });
            anim.SetBool("isWalking", move.isWalking);
            anim.SetBool("isGrappled", move.isGrappled);
            anim.SetBool("isJumping", move.isJumping);
            anim.SetBool("Death", move.morreu);
            anim.SetBool("isTeleporting", move.isTeleporting);
            anim.SetFloat("velY", move.rb?.velocity.Y ?? 0);
        }
        float shown = 1;
        if (move.isTeleporting)
        {
            if (teleportValue > 0 && GameMaster.teleportTime > 0) teleportValue -= Time.deltaTime / GameMaster.teleportTime;
            shown = teleportValue;
        }
        else teleportValue = 1;
        mat?.SetFloat("_TeleportValue", shown);
        mat?.SetColor("_EdgeColor", move.isTeleporting && !move.morreu ? teleportEdge : deathEdge);
        Shape(Time.deltaTime);
    }

    protected override void LateTick() => HoldRope();

    /// Mirrored exactly when the facing is not right.
    public void Flip(int side)
    {
        if (sr is not null) sr.flipX = side != 1;
    }

    void Shape(float dt)
    {
        if (move is null) return;
        bool grounded = coll is { onGround: true };
        bool jumping = move.isJumping;
        bool still = move.morreu || move.isTeleporting;
        if (!still)
        {
            if (jumping && !wasJumping) Squash(takeOffStretch);
            else if (grounded && !wasGrounded && airTime >= minAirTime && !move.isGrappled) Squash(landingSquash);
        }
        airTime = grounded ? 0 : airTime + dt;
        wasGrounded = grounded;
        wasJumping = jumping;

        var scale = Vector2.One;
        if (squashLeft > 0 && !still)
        {
            squashLeft = MathF.Max(0, squashLeft - dt);
            float t = 1 - squashLeft / squashTime;
            scale = Vector2.Lerp(squashFrom, Vector2.One, 1 - (1 - t) * (1 - t));
        }
        else squashLeft = 0;
        if (move.isTeleporting && !move.morreu)
        {
            // Drawn up into a thin beam: narrower and taller as the dissolve runs.
            float t = Math.Clamp(1 - teleportValue, 0, 1);
            scale = new Vector2(1 - 0.8f * t * t, 1 + 0.9f * t);
        }
        drawnScale = scale;

        float target = 0;
        if (move.isGrappled && move.grapple.Live() is { isOut: true } g && !still)
        {
            var d = g.obj.position - move.obj.position;
            if (d.LengthSquared() > 1e-6f) target = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI - 90;
        }
        float delta = Wrap(target - lean);
        lean = leanTime <= 0 ? target : lean + delta * (1 - MathF.Exp(-dt / leanTime));
        if (MathF.Abs(lean) < 0.01f) lean = 0;

        obj.localScale = scale;
        obj.localRotation = lean;
        // Feet stay on the ground row whatever the scale: the pivot is the sprite's centre.
        obj.localPosition = new Vector3(0, 0.5f * (scale.Y - 1), obj.localPosition.Z);
    }

    /// The rope starts at the raised hand of the swing picture, turned with the lean.
    void HoldRope()
    {
        if (move is null || !move.isGrappled || move.grapple.Live() is not { isOut: true, lr: { } line }) return;
        if (line.positionCount < 2) return;
        var h = new Vector2(sr is { flipX: true } ? -hand.X : hand.X, hand.Y) * drawnScale;
        float r = lean * MathF.PI / 180, c = MathF.Cos(r), s = MathF.Sin(r);
        var centre = obj.position;
        line.SetPosition(0, new Vector3(centre.X + h.X * c - h.Y * s, centre.Y + h.X * s + h.Y * c, 0));
    }

    static float Wrap(float degrees)
    {
        degrees %= 360;
        if (degrees > 180) degrees -= 360;
        if (degrees < -180) degrees += 360;
        return degrees;
    }

    void Squash(Vector2 to)
    {
        squashFrom = to;
        squashLeft = squashTime;
    }
}
