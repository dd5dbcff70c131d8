using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Physics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Tests.Player;

/// A playable scene built in code around the real character (data/templates/Player.json): the
/// game's data and a fresh settings store, the game master from its template, the camera it
/// shakes, a spawn point, and terrain as a tile map or boxes. Start() makes the character
/// and runs the first frame, in which the game master puts it at the spawn point.
sealed class PlayerWorld : IDisposable
{
    public readonly GameWorld game;
    public PlayerController player = null!;
    public SpawnPoint? spawn;
    public CinemaCamera? camera;

    public PlayerWorld(bool withGameMaster = true, int buildIndex = 2, int deaths = 0)
    {
        game = new GameWorld(seedSettings: s => { s.SetInt("FirstPlay", 0); s.SetInt("deaths", deaths); });
        game.runtime.CreateScene("Fase1", buildIndex);
        if (withGameMaster)
        {
            SceneObject.Instantiate(Template.Load("templates/GameMaster.json"), Vector3.Zero);
            camera = new SceneObject("Camera").AddComponent<CinemaCamera>();
        }
    }

    public Body body => player.rb!;
    public Collision probes => player.collision!;
    public Vector2 position => body.position;
    public Vector2 velocity => body.velocity;

    /// Rows top first; '#' ground, '^' spikes ("Espinho"), '~' a sensor tagged "Untagged".
    /// Cell (0, 0) is the bottom-left one and spans origin..origin + (1, 1).
    public TileMap Tiles(Vector2 origin, params string[] rows)
    {
        var o = new SceneObject("Level") { layer = LayerMask.NameToLayer("Ground") };
        return (TileMap)o.AddComponent(new TileMap
        {
            origin = origin,
            rows = rows,
            legend =
            [
                new TileLegend { @char = "#", kind = TileLegend.Solid },
                new TileLegend { @char = "^", kind = TileLegend.Hazard, tag = PlayerController.Espinho, layer = "Hazard" },
                new TileLegend { @char = "~", kind = TileLegend.Hazard },
            ],
        });
    }

    /// A box on its own static body.
    public static BoxCollider Box(string name, Vector2 centre, Vector2 size, string layer = "Ground", bool sensor = false, string tag = "Untagged")
    {
        var o = new SceneObject(name) { layer = LayerMask.NameToLayer(layer), tag = tag };
        o.position = new Vector3(centre, 0);
        return (BoxCollider)o.AddComponent(new BoxCollider { size = size, isTrigger = sensor });
    }

    public SpawnPoint Spawn(Vector2 at, int side = 1)
    {
        var o = new SceneObject("SpawnPoint") { };
        o.position = new Vector3(at, 0);
        spawn = (SpawnPoint)o.AddComponent(new SpawnPoint { side = side });
        return spawn;
    }

    /// Makes the character and runs the first frame, in which the game master puts it at the
    /// spawn point; then moves it to the given place, if any.
    public PlayerWorld Start(Vector2? at = null)
    {
        var where = at ?? spawn?.spawnPosition ?? Vector2.Zero;
        var made = SceneObject.Instantiate(Template.Load("templates/Player.json"), new Vector3(where, 0));
        player = made.GetComponent<PlayerController>()!;
        GameMaster.player = player;
        Frames(1);
        if (at is { } place) player.obj.position = new Vector3(place, 0);
        return this;
    }

    /// Frames until the character stands on the ground.
    public int Settle() => game.FramesUntil(() => probes.onGround && MathF.Abs(velocity.Y) < 1e-3f, 300);

    public void Frames(int n) => game.Frames(n);

    public int FramesUntil(Func<bool> condition, int limit = 600) => game.FramesUntil(condition, limit);

    public SpriteRenderer sprite => player.obj.Find("Sprite")!.GetComponent<SpriteRenderer>()!;

    public void Dispose() => game.Dispose();
}
