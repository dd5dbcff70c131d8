/*
 * Makes each piece in the table from its template in a hazard world, runs two frames and then
 * checks the loaded objects. Loading must report no problem, the named animation states must
 * exist, and frames and tile maps must resolve. A new piece is covered by adding a row with the
 * states its code plays.
 */
using System.Numerics;
using Gancho.Platform.Animation;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Hazards;

/// Every shipped piece loads from its template without a problem, draws frames that exist and
/// has the animation states its code plays.
public sealed class PieceDataTests
{
    /// <summary>
    /// An empty state list skips only the state check; frames and tiles are still checked.
    /// </summary>
    public static TheoryData<string, string[]> Pieces => new()
    {
        { "Foguinho", ["FoguinhoExp"] },
        { "RoboticEye", ["RoboticEye"] },
        { "DarkProjectile", ["DarkProjectileExp"] },
        { "Orb", ["OrbDespawn"] },
        { "Cogumelo", ["CogumeloDir", "CogumeloEsq"] },
        { "Teleporter", ["TeleporterOff"] },
        { "Lava", [] },
        { "FauxWall", [] },
        { "MovableWall", [] },
        { "QuakeManager", [] },
        { "FieldOfView", [] },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void APieceLoadsWithItsFramesAndStates(string template, string[] statesPlayed)
    {
        using var h = new HazardWorld();
        var piece = h.Make(template, Vector2.Zero);
        h.Frames(2);
        Assert.Empty(h.runtime.loadProblems);

        // Inactive children are included, so a part that starts switched off is checked too.
        var animators = piece.GetComponentsInChildren<Animator>(includeInactive: true);
        // One animator with the state is enough, wherever it sits in the piece.
        foreach (var state in statesPlayed)
            Assert.Contains(animators, a => a.HasState(state));
        foreach (var a in animators)
            foreach (var s in a.controller!.states)
                foreach (var frame in s.frames)
                    Assert.True(SpriteSheet.FindFrame(frame) is not null, $"{a.controller.path}: {s.name}: no frame {frame}");
        foreach (var tiles in piece.GetComponentsInChildren<TileMapRenderer>(includeInactive: true))
            Assert.NotNull(tiles.tiles);
    }
}
