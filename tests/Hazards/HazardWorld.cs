using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;

namespace Gancho.Tests.Hazards;

/// A level made in code for the hazards: the event hub, walls, sensors and a stand-in player,
/// with the pieces made from their shipped templates.
sealed class HazardWorld : IDisposable
{
    public readonly GameWorld world = new();
    public readonly GameEvents hub;

    public HazardWorld()
    {
        world.runtime.CreateScene("T");
        hub = new SceneObject("Hub").AddComponent<GameEvents>();
    }

    public Runtime runtime => world.runtime;

    public void Frames(int count, float delta = 1 / 60f) => world.Frames(count, delta);

    /// Runs frames until the condition holds; fails after the limit.
    public void FramesUntil(Func<bool> condition, int limit = 600, float delta = 1 / 60f)
    {
        for (int i = 0; !condition(); i++)
        {
            if (i == limit) throw new TimeoutException($"condition not met in {limit} frames");
            world.Frames(1, delta);
        }
    }

    public SceneObject Make(string template, Vector2 at, float rotation = 0) =>
        SceneObject.Instantiate(Assets.Load<Template>($"templates/{template}.json"), new Vector3(at, 0), rotation);

    /// A box on its own static body: solid, or a sensor.
    public SceneObject Box(Vector2 center, Vector2 size, string tag = "Untagged", bool sensor = false, string layer = "Ground")
    {
        var o = new SceneObject($"{tag} box") { tag = tag, layer = LayerMask.NameToLayer(layer) };
        o.position = new Vector3(center, 0);
        o.AddComponent(new BoxCollider { size = size, isTrigger = sensor });
        return o;
    }

    /// The character as the hazards see it: an object tagged "Player" with a solid box on a
    /// floating body, registered as the player; its controller stays switched off.
    public PlayerController Player(Vector2 at, int side = 1)
    {
        var o = new SceneObject("Player") { tag = "Player", layer = LayerMask.NameToLayer("Player") };
        o.position = new Vector3(at, 0);
        o.AddComponent(new Body { gravityScale = 0 });
        o.AddComponent(new BoxCollider { size = new Vector2(0.5f, 0.5f) });
        var controller = new PlayerController { enabled = false, side = side };
        o.AddComponent(controller);
        GameMaster.player = controller;
        return controller;
    }

    public void Dispose() => world.Dispose();
}
