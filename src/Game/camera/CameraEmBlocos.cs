using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Frames the level as a grid of 16 × 16 screens anchored where the camera starts: the camera
/// stays still while the character is within half a screen of its centre and steps a whole
/// screen (one per axis and frame) when it gets further. In a boss fight it is pinned at (100, 45).
public sealed class CameraEmBlocos : Behaviour
{
    public SceneObject? player;
    public Vector3 offset;
    public float offsetX;
    public float offsetY;
    public bool batalha;
    public float nextTimeToSearch = 0.5f;

    /// Where a boss fight pins the camera.
    public static readonly Vector2 BattleCentre = new(100, 45);

    protected override void FirstTick()
    {
        offsetX = 16;
        offsetY = 16;
        if (player.Live() is { } p) offset = obj.position - p.position;
    }

    protected override void Tick()
    {
        var p = player.Live();
        if (p is null)
        {
            FindPlayer();
            return;
        }
        if (batalha)
        {
            var here = obj.position;
            Translate(new Vector3(BattleCentre.X - here.X, BattleCentre.Y - here.Y, 0));
            return;
        }
        offset = obj.position - p.position;
        if (offset.X > 8) Translate(new Vector3(-offsetX, 0, 0));
        else if (offset.X < -8) Translate(new Vector3(offsetX, 0, 0));
        if (offset.Y > 8) Translate(new Vector3(0, -offsetY, 0));
        else if (offset.Y < -8) Translate(new Vector3(0, offsetY, 0));
    }

    void Translate(Vector3 by) => obj.position += by;

    /// Looks for the character at most twice a second of game time.
    public void FindPlayer()
    {
        if (Time.time < nextTimeToSearch) return;
        player = TaggedObject.Find("Player") ?? player;
        nextTimeToSearch = (float)Time.time + 0.5f;
    }
}
