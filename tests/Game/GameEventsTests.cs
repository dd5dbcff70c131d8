/*
 * Checks how the event hub raises, subscribes and stays unique, through OnPlayerDeath and
 * OnLanguageChange. Handlers add their name to one shared list, so comparing that list shows both
 * who ran and in what order. xUnit makes a new instance for each test, so each begins with its own
 * world, hub and empty list.
 */
using Gancho.Game;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Game;

public sealed class GameEventsTests : IDisposable
{
    readonly GameWorld world = new();
    readonly GameEvents hub;
    readonly List<string> calls = new();

    public GameEventsTests()
    {
        world.runtime.CreateScene("Test");
        hub = new SceneObject("hub").AddComponent<GameEvents>();
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void RaisingWithNoSubscribersDoesNothing()
    {
        hub.PlayerDeath();
        hub.LanguageChange();
        Assert.Empty(calls);
    }

    [Fact]
    public void ChangesMadeDuringARaiseCountFromTheNextRaise()
    {
        void Late() => calls.Add("late");
        void Leaver() => calls.Add("leaver");
        void First()
        {
            calls.Add("first");
            // Both changes are made while the raise is running, so this raise still reaches Leaver
            // and not Late.
            hub.OnPlayerDeath += Late;
            hub.OnPlayerDeath -= Leaver;
        }
        hub.OnPlayerDeath += First;
        hub.OnPlayerDeath += Leaver;

        hub.PlayerDeath();
        Assert.Equal(new[] { "first", "leaver" }, calls);
        calls.Clear();
        hub.OnPlayerDeath -= First;
        hub.PlayerDeath();
        Assert.Equal(new[] { "late" }, calls);
    }

    [Fact]
    public void AHandlerSubscribedTwiceRunsTwiceAndUnsubscribeTakesTheLastOne()
    {
        void A() => calls.Add("a");
        void B() => calls.Add("b");
        hub.OnLanguageChange += A;
        hub.OnLanguageChange += B;
        hub.OnLanguageChange += A;
        // Removal takes the last match: A, B, A becomes A, B and not B, A.
        hub.OnLanguageChange -= A;
        hub.LanguageChange();
        Assert.Equal(new[] { "a", "b" }, calls);

        calls.Clear();
        void Never() => calls.Add("never");
        // Taking off a handler that was never added leaves the others as they were.
        hub.OnLanguageChange -= Never;
        hub.LanguageChange();
        Assert.Equal(new[] { "a", "b" }, calls);
    }

    [Fact]
    public void ASecondHubDestroysItselfAndTheFirstSurvivesLoads()
    {
        var second = new SceneObject("hub2").AddComponent<GameEvents>();
        world.Frames(1);
        Assert.Null(second.Live());
        Assert.Same(hub, GameEvents.current);
        world.runtime.CreateScene("Next");
        Assert.Same(hub, GameEvents.current);
    }
}
