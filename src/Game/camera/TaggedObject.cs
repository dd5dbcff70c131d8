using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Finding an object by tag through the behaviours it carries; the character always carries some.
static class TaggedObject
{
    public static SceneObject? Find(string tag)
    {
        foreach (var b in SceneObject.FindAll<Behaviour>())
            if (b.obj.tag == tag && b.obj.activeInHierarchy) return b.obj;
        return null;
    }
}
