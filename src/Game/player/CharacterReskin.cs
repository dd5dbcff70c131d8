using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Shows the chosen skin: after the animation has set this frame's sprites, each is swapped for
/// the skin's frame whose name ends in the same five characters.
public sealed class CharacterReskin : Behaviour
{
    public string spriteSheetname = "";
    readonly List<SpriteRenderer> renderers = new();

    protected override void Tick() => spriteSheetname = GameMaster.characterSkin;

    protected override void LateTick()
    {
        if (string.IsNullOrEmpty(spriteSheetname)) return;
        var skin = SpriteSheet.Resource("Characters/" + spriteSheetname);
        if (skin is null) return;
        renderers.Clear();
        obj.CollectComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            if (r.sprite is null) continue;
            var key = Key(r.sprite.name);
            foreach (var candidate in skin.sprites)
                if (Key(candidate.name) == key)
                {
                    r.sprite = candidate;
                    break;
                }
        }
    }

    static string Key(string name) => name.Length <= 5 ? name : name[^5..];
}
