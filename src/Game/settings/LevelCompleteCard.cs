using System.Globalization;
using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// The card shown when a level's exit is touched: the time, the deaths and the records. It holds
/// nobody up: it shows over the exit's dissolve and the start of the next scene, then goes, so
/// the game's timing is the same with or without it.
public sealed class LevelCompleteCard : IScreenOverlay
{
    public const int ShownFrames = 240;

    public int framesLeft;
    public string level = "";
    public int frames;
    public int deaths;
    public bool assisted;
    public LevelRecords.Best best;
    public bool newRecord;

    public void Show(string level, int frames, int deaths, bool assisted, LevelRecords.Best best, bool newRecord)
    {
        (this.level, this.frames, this.deaths, this.assisted, this.best, this.newRecord) = (level, frames, deaths, assisted, best, newRecord);
        framesLeft = ShownFrames;
    }

    public void Tick()
    {
        if (framesLeft > 0) framesLeft--;
    }

    /// The card's lines, in the current language.
    public string[] Lines()
    {
        static string T(string key) => LocalisationSystem.GetLocalisedValue(key);
        string mark = assisted ? " " + T("key_record_assist") : "";
        string Mark(bool on) => on ? " " + T("key_record_assist") : "";
        return
        [
            T("key_record_done").Replace("{0}", level.Replace("Fase", ""), StringComparison.Ordinal) + (newRecord ? "  " + T("key_record_new") : ""),
            $"{T("key_record_time")} {LevelRecords.Clock(frames)}   {T("key_record_deaths")} {deaths.ToString(CultureInfo.InvariantCulture)}{mark}",
            $"{T("key_record_best")} {LevelRecords.Clock(best.frames)}{Mark(best.framesAssisted)}   {T("key_record_fewest")} {best.deaths.ToString(CultureInfo.InvariantCulture)}{Mark(best.deathsAssisted)}",
        ];
    }

    public void DrawOverlay(UiPainter painter, int windowWidth, int windowHeight)
    {
        // The pause panel has the screen to itself.
        if (framesLeft <= 0 || GameMaster.isPaused) return;
        float scale = MathF.Max(1, windowHeight / 512f);
        float w = 520 * scale, h = 100 * scale;
        var box = new ScreenRect((windowWidth - w) / 2, windowHeight - h - 80 * scale, w, h);
        painter.FillRect(box, new Vector4(0.106f, 0.118f, 0.2f, 0.94f));
        painter.OutlineRect(box, 3 * scale, new Vector4(0.353f, 0.388f, 0.58f, 1));
        var lines = Lines();
        for (int i = 0; i < lines.Length; i++)
            painter.Text(lines[i], new ScreenRect(box.x, box.y + (8 + 28 * i) * scale, w, 28 * scale), (i == 0 ? 22 : 18) * scale,
                TextAlign.Center, i == 0 ? new Vector4(0.95f, 0.82f, 0.42f, 1) : new Vector4(0.96f, 0.95f, 0.91f, 1));
    }
}
