/*
 * Checks what the character looks like: the dissolve value while teleporting, the skin's
 * replacement of animation frames, and the mirroring by side. The dissolve and mirroring tests use
 * a full PlayerWorld, while the skin tests need just a scene with a SpriteRenderer and a
 * CharacterReskin. The teleport time and the skin are static on GameMaster, so each test sets its
 * own before running frames.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Player;

public sealed class PresentationTests
{
    [Fact]
    public void TheDissolveFallsOverTheTeleportTimeAndStopsAtItsFirstValueAtOrBelowZero()
    {
        using var w = new PlayerWorld();
        w.Spawn(new Vector2(0, 0));
        w.Start();
        var animator = w.player.obj.Find("Sprite")!.GetComponent<PlayerAnimator>()!;
        GameMaster.teleportTime = 1;
        w.player.isTeleporting = true;
        w.Frames(30);
        // Thirty frames of 1/60 s are half of the one-second teleport time, so the value has
        // fallen from 1 to 0.5.
        Assert.Equal(0.5f, animator.mat!.GetFloat("_TeleportValue"), 2);
        // This makes 61 frames, one more than the full second, in case rounding leaves the value
        // just above zero at frame 60.
        w.Frames(31);
        float first = animator.mat.GetFloat("_TeleportValue");
        // The value is not clamped to zero: it may end up to one frame's fall, 1/60, below it,
        // with 1e-4 for rounding.
        Assert.True(first <= 0 && first > -1 / 60f - 1e-4f, $"value {first}");
        w.Frames(20);
        // The flag is still set, yet the value no longer falls.
        Assert.Equal(first, animator.mat.GetFloat("_TeleportValue"));
        w.player.isTeleporting = false;
        w.Frames(1);
        Assert.Equal(1f, animator.mat.GetFloat("_TeleportValue"));
    }

    /// <summary>
    /// Only the name matters to the skin tests, so the image is a single pixel.
    /// </summary>
    static Sprite Named(string name) => new(name, 1, 1, new byte[4], Vector2.Zero);

    [Theory]
    [InlineData("", "Gancho_idle0", "Gancho_idle0")]          // no skin: the animation's own sprite
    [InlineData("Noite", "Gancho_idle0", "Noite_idle0")]      // matched by the last five characters
    [InlineData("Noite", "Gancho_run_3", "Noite_run_3")]
    [InlineData("Noite", "Other_xxxxx", "Other_xxxxx")]       // no match keeps the default
    [InlineData("Nowhere", "Gancho_idle0", "Gancho_idle0")]   // a skin with no sprite set
    public void TheSkinReplacesEachFrameByItsLastFiveCharacters(string skin, string shown, string expected)
    {
        using var world = new GameWorld();
        world.runtime.CreateScene("T");
        var o = new SceneObject("Character");
        var sr = o.AddComponent(new SpriteRenderer { sprite = Named(shown) });
        o.AddComponent<CharacterReskin>();
        GameMaster.characterSkin = skin;
        world.Frames(2);
        Assert.Equal(expected, sr.sprite!.name);
    }

    [Fact]
    public void TheFirstSkinSpriteWithTheSameEndingWins()
    {
        using var world = new GameWorld();
        var sheet = SpriteSheet.Resource("Characters/Noite")!;
        var ending = sheet.sprites[0].name[^5..];
        // sprites[0] has this ending itself, so it is the one found; the sprite shown must be that
        // very object.
        var firstWithIt = sheet.sprites.First(s => s.name.EndsWith(ending));
        world.runtime.CreateScene("T");
        var o = new SceneObject("Character");
        var sr = o.AddComponent(new SpriteRenderer { sprite = Named("zz" + ending) });
        o.AddComponent<CharacterReskin>();
        GameMaster.characterSkin = "Noite";
        world.Frames(1);
        Assert.Same(firstWithIt, sr.sprite);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(-1, true)]
    [InlineData(0, true)]
    public void FacingMirrorsTheSpriteExactlyWhenNotRight(int side, bool mirrored)
    {
        using var w = new PlayerWorld();
        w.Spawn(new Vector2(0, 0));
        w.Start();
        w.player.anim!.Flip(side);
        Assert.Equal(mirrored, w.sprite.flipX);
    }
}
