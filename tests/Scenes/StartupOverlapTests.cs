/*
 * Checks that setting up the run beside the window, reading scenes ahead and lifting the frame
 * limit during a load do not change what gets loaded. GameStart.SetUpAndOpen is given one delegate
 * for the run and one for the window, and must clean up whichever succeeded when the other fails.
 * The later tests step a run directly or through Host, with FakeWindow recording the thread, the
 * disposal and the frame rate it is given. The scenes use the Sample component and SceneFolder of
 * the scene loading tests.
 */
using Gancho.Platform.Hosting;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Scenes;

/// The windowed start: the run set up on a worker while the window opens, scenes read ahead, and
/// frames left unpaced while a load moves on.
public sealed class StartupOverlapTests
{
    /// <summary>
    /// Kid's own name replaces the template's "T", while its count of 7 can come only from the
    /// template file.
    /// </summary>
    const string Two = """{ "objects": [ { "name": "A", "components": [ { "type": "Sample" } ], "children": [ { "name": "Kid", "template": "templates/T.json" } ] } ] }""";
    const string Template = """{ "name": "T", "components": [ { "type": "Sample", "fields": { "count": 7 } } ] }""";

    /// <summary>
    /// Single throws unless exactly one Kid exists, so a scene that was loaded twice or left behind
    /// would fail here too. A also has a Sample, hence the filter by name.
    /// </summary>
    static int KidCount() => SceneObject.FindAll<Sample>().Single(s => s.obj.name == "Kid").count;

    sealed class FakeWindow : IDisplay
    {
        /// <summary>
        /// The initialiser runs on the thread that constructs the window, which is the one to
        /// record.
        /// </summary>
        public int openedOn = Environment.CurrentManagedThreadId;
        public bool disposed;
        /// <summary>
        /// Minus one means that no rate has been set yet, as distinct from 0, which stands for
        /// unpaced frames.
        /// </summary>
        public int rate = -1;
        /// <summary>
        /// Never asks to close, so Host.Run ends through the frame count it is given.
        /// </summary>
        public bool closeRequested => false;
        public float frameTime => Time.FixedStep;
        public void SetTargetFrameRate(int fps) => rate = fps;
        public void PollInput() { }
        public void Draw(Runtime runtime) { }
        public void RequestScreenshot(string file) { }
        public void Dispose() => disposed = true;
    }

    [Fact]
    public void TheRunIsSetUpOnAWorkerAndHandedToTheThreadThatOpensTheWindow()
    {
        using var folder = new SceneFolder(("One", Two));
        folder.Write("templates/T.json", Template);
        int setUpOn = -1;
        var (run, window) = GameStart.SetUpAndOpen(() =>
        {
            setUpOn = Environment.CurrentManagedThreadId;
            return Run.Start(folder.root);
        }, () => new FakeWindow(), out _);
        try
        {
            Assert.NotEqual(Environment.CurrentManagedThreadId, setUpOn);
            Assert.Equal(Environment.CurrentManagedThreadId, window.openedOn);
            // Reading the current run from the calling thread shows that it was handed over, and
            // the load that follows uses it there.
            Assert.Same(run, Runtime.current);
            run.LoadNow(0);
            Assert.Equal(7, KidCount());
        }
        finally { run.Shutdown(); }
        Assert.False(Runtime.exists);
    }

    [Fact]
    public void AFailingSetUpClosesTheWindowAndAFailingWindowEndsTheRun()
    {
        using var folder = new SceneFolder(("One", Two));
        var window = new FakeWindow();
        // Assert.Throws wants the exact type, so the worker's exception must arrive as itself and
        // not wrapped in an AggregateException.
        var bad = Assert.Throws<SceneFileException>(() => GameStart.SetUpAndOpen<FakeWindow>(
            () => throw new SceneFileException("scenes/list.json", "", "", "broken"), () => window, out _));
        Assert.Contains("broken", bad.Message);
        Assert.True(window.disposed);

        Runtime? made = null;
        Assert.Throws<InvalidOperationException>(() => GameStart.SetUpAndOpen<FakeWindow>(
            () => made = Run.Start(folder.root), () => throw new InvalidOperationException("no display"), out _));
        // Proves that the set-up did produce a run, without which the check that none exists would
        // pass for the wrong reason.
        Assert.NotNull(made);
        Assert.False(Runtime.exists);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReadAheadSceneLoadsAsItsFileSaysInTheSameFrames(bool readAhead)
    {
        using var folder = new SceneFolder(("One", Two), ("Other", Two));
        folder.Write("templates/T.json", Template);
        var run = Run.Start(folder.root);
        try
        {
            if (readAhead) run.Prefetch(1);
            var load = SceneManager.LoadSceneAsync(1);
            int frames = 0;
            // Three frames of reading, one that activates and one for the first ticks make 5, with
            // or without the read-ahead. The limit of 20 keeps a stuck load from hanging the test.
            while (!load.isDone && frames < 20) { run.RunFrame(Time.FixedStep); frames++; }
            Assert.Equal(5, frames);
            Assert.Equal("Other", SceneManager.activeScene.name);
            Assert.Equal(7, KidCount());
            // The read-ahead serves one load; the next one reads the file as it is now.
            folder.Write("templates/T.json", Template.Replace("7", "8"));
            // Without this the template could still be served from the asset cache, and the count
            // would say nothing about the file.
            Assets.ClearCache();
            run.LoadNow(1);
            Assert.Equal(8, KidCount());
        }
        finally { run.Shutdown(); }
    }

    [Fact]
    public void AReadAheadOfABrokenSceneLeavesTheProblemToTheLoad()
    {
        using var folder = new SceneFolder(("One", Two), ("Broken", "{ \"objects\": [ "));
        var run = Run.Start(folder.root);
        try
        {
            run.Prefetch(1);
            // The read-ahead itself reports nothing; the broken file shows up in error and
            // loadProblems only once a load asks for the scene.
            Assert.Empty(run.loadProblems);
            var load = SceneManager.LoadSceneAsync(1);
            for (int i = 0; i < 10 && !load.isDone; i++) run.RunFrame(Time.FixedStep);
            Assert.NotNull(load.error);
            Assert.Contains(run.loadProblems, p => p.Contains("Broken.json"));
        }
        finally { run.Shutdown(); }
    }

    [Fact]
    public void FramesAreUnpacedWhileALoadMovesOnAndForTheFirstFrameAfter()
    {
        using var folder = new SceneFolder(("One", Two), ("Other", Two));
        folder.Write("templates/T.json", Template);
        var run = Run.Start(folder.root);
        var window = new FakeWindow();
        try
        {
            run.LoadNow(0);
            var host = new Host(run, window);
            var rates = new List<int>();
            AsyncLoad? load = null;
            host.FrameEnded += n =>
            {
                // Noted before the load is requested, so frame 2 still records 60. The zeros cover
                // frames 3 to 8: five for the load and one more after it is done.
                rates.Add(window.rate);
                if (n == 2) load = SceneManager.LoadSceneAsync(1);
            };
            host.Run(10);
            Assert.True(load!.isDone);
            // Requested in frame 2; its four stages end frames 3 to 6, frame 7 gives its first ticks.
            Assert.Equal([60, 60, 0, 0, 0, 0, 0, 0, 60, 60], rates);
        }
        finally { run.Shutdown(); }
    }

    [Fact]
    public void ALoadHeldBeforeActivationIsPacedAgain()
    {
        using var folder = new SceneFolder(("One", Two), ("Other", Two));
        folder.Write("templates/T.json", Template);
        var run = Run.Start(folder.root);
        var window = new FakeWindow();
        try
        {
            run.LoadNow(0);
            var load = SceneManager.LoadSceneAsync(1);
            // Set before the first frame, so the load stops at its last stage before activation.
            // It no longer moves on then, and the final frames must be back at 60.
            load.allowSceneActivation = false;
            var host = new Host(run, window);
            var rates = new List<int>();
            host.FrameEnded += _ => rates.Add(window.rate);
            host.Run(8);
            Assert.False(load.isDone);
            Assert.Equal(60, rates[^1]);
        }
        finally { run.Shutdown(); }
    }
}
