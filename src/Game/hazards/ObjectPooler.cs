using System.Numerics;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// Ready-made copies of templates, handed out in strict rotation by tag, so a shooter never
/// makes objects while it fires. The copies live at the top level of the scene; the pooler
/// only holds them. A copy still in flight is simply taken over when its turn comes again.
public sealed class ObjectPooler : Behaviour
{
    public sealed class Pool
    {
        public string tag = "";
        public Template? template;
        public int size;
    }

    public List<Pool> pools = new();
    public Dictionary<string, Queue<SceneObject>> poolDictionary = new();

    // Built at creation so the pools exist before any shooter's first tick.
    protected override void Created()
    {
        poolDictionary = new Dictionary<string, Queue<SceneObject>>();
        foreach (var pool in pools)
        {
            if (poolDictionary.ContainsKey(pool.tag))
            {
                Log.Error($"{obj.path}: ObjectPooler has two pools tagged \"{pool.tag}\"; the pools from the second one on are not built");
                return;
            }
            var queue = new Queue<SceneObject>(Math.Max(0, pool.size));
            if (pool.template is null && pool.size > 0)
                Log.Error($"{obj.path}: ObjectPooler pool \"{pool.tag}\" has no template");
            else
                for (int i = 0; i < pool.size; i++)
                {
                    var copy = SceneObject.Instantiate(pool.template!, Vector3.Zero);
                    copy.SetActive(false);
                    queue.Enqueue(copy);
                }
            poolDictionary.Add(pool.tag, queue);
        }
    }

    /// The next object of the pool, switched on (its enabled hook runs if it was off) and
    /// placed at z = 0. Nothing else is set: the caller gives it speed and direction.
    public SceneObject? SpawnFromPool(string tag, Vector2 position)
    {
        if (!poolDictionary.TryGetValue(tag, out var queue))
        {
            Log.Warning(Missing(tag));
            return null;
        }
        if (queue.Count == 0) return null;
        var next = queue.Dequeue();
        queue.Enqueue(next);
        if (next.isDestroyed) return null;
        next.SetActive(true);
        next.position = new Vector3(position.X, position.Y, 0);
        return next;
    }

    /// Destroys every object of the pool; the tag stays known and the pool hands out nothing more.
    public void DestroyPool(string tag)
    {
        if (!poolDictionary.TryGetValue(tag, out var queue))
        {
            Log.Warning(Missing(tag));
            return;
        }
        foreach (var o in queue) SceneObject.Destroy(o);
        queue.Clear();
    }

    public bool CheckTag(string tag) => poolDictionary.ContainsKey(tag);

    static string Missing(string tag) => "Pool with tag" + tag + "doesn't exist.";
}
