using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Arena;

/// The arena keeps the rules of every level: its pinned screen is judged as the one screen it
/// is, so its lava pits are clear of the pad's corners, and lava moved into one is caught.
public sealed class ArenaLevelCheckTests
{
    [Theory]
    [InlineData(false, 0)]
    // The pits dug by the walls, where the pad's corners are, and the left pit's lava moved
    // into the left one: its four cells are caught.
    [InlineData(true, 4)]
    public void TheArenasLavaIsJudgedOnItsPinnedScreen(bool pitsByTheWalls, int covered)
    {
        using var world = new GameWorld();
        world.Load("Fase30");
        if (pitsByTheWalls)
        {
            var ground = SceneObject.FindByName("Level")!.GetComponent<Gancho.Platform.Physics.TileMap>()!;
            for (int row = 14; row <= 16; row++) ground.rows[row] = "#....######################....#";
            ground.Rebuild();
            SceneObject.FindByName("Lava")!.position += new Vector3(-5, 0, 0);
        }
        world.Frames(1);

        var survey = LevelSurvey.Take();
        var underThePad = LevelCheck.UnderThePad(survey);

        Assert.Equal((new Vector2(84, 37), new Vector2(116, 53)), survey.pinnedView);
        Assert.Equal(covered, underThePad.Count);
        Assert.All(underThePad, c => Assert.True(c.X < 90.15f || c.X > 109.85f, $"{c} is clear of the pad"));
    }
}
