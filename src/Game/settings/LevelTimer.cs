using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// Counts the current level's time and the run's (every level since the menu) in game frames,
/// so a replay gives the same time; shows them in the window's top corner when the player has
/// the timer on. Paused frames, loading and the exit's dissolve are not counted.
public sealed class LevelTimer : Behaviour, IScreenOverlay
{
    public const string ShowTimer = "showTimer";

    static LevelTimer? instanceRef;
    public static LevelTimer? instance { get => instanceRef.Live(); private set => instanceRef = value; }

    public int levelFrames;
    public long runFrames;
    public bool finished;
    int deathsAtStart;
    Scene? scene;

    public readonly LevelCompleteCard card = new();

    public static bool shown => Settings.isOpen && Settings.store.GetInt(ShowTimer) == 1;

    public int levelDeaths => (GameMaster.instance?.deaths ?? deathsAtStart) - deathsAtStart;

    protected override void Created()
    {
        instance = this;
        var rendering = Runtime.current.TryGet<RenderingSystem>();
        rendering?.AddOverlay(this);
        rendering?.AddOverlay(card);
    }

    protected override void Tick()
    {
        var active = SceneManager.activeScene;
        if (active != scene)
        {
            scene = active;
            levelFrames = 0;
            finished = false;
            deathsAtStart = GameMaster.instance?.deaths ?? 0;
            if (active.buildIndex <= 1) runFrames = 0;
        }
        card.Tick();
        if (active.buildIndex < 2 || finished || GameMaster.isPaused || GameMaster.instance?.canvasLoader?.activeSelf == true) return;
        levelFrames++;
        runFrames++;
    }

    /// The level's exit was touched: the time stops, the record is kept and the card shown.
    public void Finish(string level)
    {
        if (finished) return;
        finished = true;
        var before = LevelRecords.Get(level);
        var best = LevelRecords.Finish(level, levelFrames, levelDeaths, Assists.usedThisLevel);
        card.Show(level, levelFrames, levelDeaths, Assists.usedThisLevel, best, before is null || best != before);
    }

    public void DrawOverlay(UiPainter painter, int windowWidth, int windowHeight)
    {
        if (!shown || scene is not { buildIndex: >= 2 }) return;
        float scale = MathF.Max(1, windowHeight / 512f);
        var box = new ScreenRect(windowWidth / 2f - 110 * scale, 8 * scale, 220 * scale, 44 * scale);
        painter.FillRect(box, new Vector4(0.05f, 0.05f, 0.09f, 0.7f));
        painter.Text(LevelRecords.Clock(levelFrames), new ScreenRect(box.x, box.y + 2 * scale, box.width, 22 * scale), 20 * scale, TextAlign.Center, new Vector4(0.95f, 0.82f, 0.42f, 1));
        painter.Text(LevelRecords.Clock(runFrames), new ScreenRect(box.x, box.y + 24 * scale, box.width, 18 * scale), 14 * scale, TextAlign.Center, new Vector4(0.72f, 0.76f, 0.88f, 1));
    }
}
