using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The boss's picture, a big eye: one of six drawings, mirrored so it looks at the player or
/// where the boss orders; after a hit a wobbling squash-and-stretch with a flicker.
public sealed class BossAnimator : Behaviour
{
    /// π/2 as a float.
    public const float number = 1.5707964f;
    const float PiOver16 = 0.19634955f;
    const float ThreePiOver16 = 0.5890486f;
    const float FivePiOver16 = 0.98174775f;
    const float SevenPiOver16 = 1.3744469f;
    const float FifteenPiOver16 = 2.9452431f;

    /// Straight at the viewer.
    public Sprite? olho0;
    /// To the left as drawn.
    public Sprite? olho1;
    /// Down and to the left as drawn, from nearly horizontal (olho2) to nearly vertical (olho4).
    public Sprite? olho2;
    public Sprite? olho3;
    public Sprite? olho4;
    /// Down as drawn.
    public Sprite? olho5;
    public SpriteRenderer? sr;
    public bool diminuindoX;
    public bool diminuindoY;
    public float defaultSquishValue;
    public float squishValue;
    public bool seguindoPlayer;
    public PlayerController? player;

    protected override void FirstTick()
    {
        player = GameMaster.player;
        sr = GetComponent<SpriteRenderer>();
    }

    protected override void Tick()
    {
        if (seguindoPlayer) LookAtPlayer();
        Squash(Time.deltaTime);
    }

    public void LookAtPlayer()
    {
        var p = player.Live() ?? (player = GameMaster.player);
        if (p is null || sr is null) return;
        var me = obj.position;
        var target = p.obj.position;
        // 0 with the boss straight above the player, +π/2 with it to the player's right.
        float theta = MathF.Atan2(me.X - target.X, me.Y - target.Y);

        if (theta >= PiOver16 && theta < SevenPiOver16) Mirror(false, false);
        else if (theta >= -SevenPiOver16 && theta < PiOver16) Mirror(true, false);
        else if (theta >= -FifteenPiOver16 && theta < -SevenPiOver16) Mirror(true, true);
        else Mirror(false, true);

        // The angle between the line of sight and the horizontal.
        float a = MathF.Abs(MathF.Abs(theta) - number);
        sr.sprite = a <= PiOver16 ? olho1
            : a <= ThreePiOver16 ? olho2
            : a <= FivePiOver16 ? olho3
            : a <= SevenPiOver16 ? olho4
            : olho5;
    }

    public void LookForward()
    {
        seguindoPlayer = false;
        if (sr is null) return;
        sr.sprite = olho0;
        Mirror(false, false);
    }

    /// x = ±1 looks left or right, else y = ±1 looks down or up.
    public void LookTo(int x, int y)
    {
        seguindoPlayer = false;
        if (sr is null) return;
        if (x != 0)
        {
            sr.sprite = olho1;
            Mirror(x == 1, false);
        }
        else
        {
            sr.sprite = olho5;
            Mirror(false, y == 1);
        }
    }

    public void Hit()
    {
        squishValue = defaultSquishValue;
        diminuindoY = true;
    }

    void Mirror(bool x, bool y)
    {
        sr!.flipX = x;
        sr.flipY = y;
    }

    // Each half-swing ends a sixth of the amplitude nearer to 1; when none is left the boss
    // snaps back to its own size and full colour.
    void Squash(float d)
    {
        float s = defaultSquishValue;
        if (squishValue > 0)
        {
            var scale = obj.localScale;
            if (diminuindoX)
            {
                if (scale.X > 1 - squishValue) obj.localScale = new Vector2(scale.X - 10 * s * d, scale.Y + 10 * s * d);
                else
                {
                    diminuindoX = false;
                    diminuindoY = true;
                    squishValue -= s / 6;
                }
            }
            else if (diminuindoY)
            {
                if (scale.Y > 1 - squishValue) obj.localScale = new Vector2(scale.X + 10 * s * d, scale.Y - 10 * s * d);
                else
                {
                    diminuindoX = true;
                    diminuindoY = false;
                    squishValue -= s / 6;
                }
            }
            if (sr is not null)
            {
                float alpha = sr.color.W;
                sr.color = alpha >= 1 ? new Vector4(1, 1, 1, 0) : new Vector4(1, 1, 1, alpha + 10 * d);
            }
        }
        else if (diminuindoX || diminuindoY)
        {
            diminuindoX = false;
            diminuindoY = false;
            obj.localScale = Vector2.One;
            if (sr is not null) sr.color = Vector4.One;
        }
    }
}
