/*
 * Checks that leaving a level either reports its achievement at once or stores it as pending,
 * depending on whether the player is signed in. The sign-in check and the report action are static
 * delegates on the game master, so the tests replace them with their own and collect the reported
 * ids in a list.
 */
using Gancho.Game;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.LevelExit;

public sealed class AchievementTests : IDisposable
{
    readonly GameWorld world = new(seedSettings: s => s.SetInt("FirstPlay", 0));
    readonly List<string> reported = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two keep the delegates as they
    /// were before the test replaced them.
    /// </summary>
    readonly Func<bool> wasSignedIn = GameMaster.isSignedInToGameServices;
    readonly Action<string> wasReport = GameMaster.reportAchievement;

    public AchievementTests() => GameMaster.reportAchievement = reported.Add;

    public void Dispose()
    {
        GameMaster.isSignedInToGameServices = wasSignedIn;
        GameMaster.reportAchievement = wasReport;
        world.Dispose();
    }

    /// <summary>
    /// The named scene is created first, because the achievement is chosen by the active scene.
    /// </summary>
    GameMaster Leaving(string sceneName, bool signedIn)
    {
        GameMaster.isSignedInToGameServices = () => signedIn;
        world.runtime.CreateScene(sceneName);
        var gm = new GameMaster { achievementFase5 = "CgkI-five", achievementFase30 = "CgkI-thirty" };
        new SceneObject("GameMaster").AddComponent(gm);
        return gm;
    }

    [Theory]
    [InlineData("Fase5", true, "CgkI-five", null)]
    [InlineData("Fase5", false, null, "achievementFase5")]
    [InlineData("Fase30", false, null, "achievementFase30")]
    [InlineData("Fase50", false, null, null)]
    [InlineData("Fase4", true, null, null)]
    [InlineData("Intro", false, null, null)]
    public void ALevelOfTheTableIsReportedWhenSignedInElseRemembered(string scene, bool signedIn, string? reportedId, string? pendingKey)
    {
        Leaving(scene, signedIn).ReportAchievements();
        Assert.Equal(reportedId is null ? [] : new[] { reportedId }, reported);
        // The store also holds other settings, such as FirstPlay, so only the achievement keys are
        // compared.
        var keys = world.store.Keys.Where(k => k.StartsWith("achievement")).ToArray();
        Assert.Equal(pendingKey is null ? [] : new[] { pendingKey }, keys);
        if (pendingKey is not null) Assert.Equal(1, world.store.GetInt(pendingKey));
    }
}
