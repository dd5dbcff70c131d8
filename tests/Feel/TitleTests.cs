using Gancho.Game;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Feel;

/// The title night moves: over four seconds the campfire shows each of its flames, the glow and
/// the character's warm light change, and each set of stars comes and goes.
public sealed class TitleTests
{
    [Fact]
    public void TheCampfireFlickersAndTheStarsTwinkle()
    {
        using var world = new GameWorld();
        world.Load("Menu");
        var title = SceneObject.FindFirst<TitleAmbience>()!;
        var flames = new HashSet<string>();
        var glow = new HashSet<float>();
        var hero = new HashSet<float>();
        var stars = title.twinkles.Select(_ => (min: 1f, max: 0f)).ToArray();
        for (int f = 0; f < 240; f++)
        {
            world.Frames(1);
            flames.Add(title.campfire!.sprite!.name);
            glow.Add(title.glow!.color.W);
            hero.Add(title.hero!.color.X);
            for (int k = 0; k < stars.Length; k++)
            {
                float a = title.twinkles[k].color.W;
                stars[k] = (MathF.Min(stars[k].min, a), MathF.Max(stars[k].max, a));
            }
        }
        Assert.Equal(title.flames.Length, flames.Count);
        Assert.True(glow.Count > 30 && hero.Count > 30, "the fire's light hardly changes");
        Assert.All(stars, s => Assert.True(s.min < 0.1f && s.max > 0.9f, $"stars only between {s.min} and {s.max}"));
    }
}
