using System.Globalization;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// A level's best time (in game frames) and fewest deaths, in the settings store under
/// "record.<Level>.time" and "record.<Level>.deaths", each with an ".assist" mark when it was
/// made with an assist on. A run without assists beats any assisted record.
public static class LevelRecords
{
    public readonly record struct Best(int frames, bool framesAssisted, int deaths, bool deathsAssisted);

    public const int FramesPerSecond = 60;

    static string Key(string level, string what) => $"record.{level}.{what}";

    public static Best? Get(string level)
    {
        var s = Settings.store;
        if (!s.HasKey(Key(level, "time"))) return null;
        return new Best(s.GetInt(Key(level, "time")), s.GetInt(Key(level, "time.assist")) == 1,
            s.GetInt(Key(level, "deaths")), s.GetInt(Key(level, "deaths.assist")) == 1);
    }

    /// Keeps a finish if it beats the stored record; returns the record as it now stands.
    public static Best Finish(string level, int frames, int deaths, bool assisted)
    {
        var old = Get(level);
        var best = old is not { } o ? new Best(frames, assisted, deaths, assisted) : new Best(
            Beats(frames, assisted, o.frames, o.framesAssisted) ? frames : o.frames,
            Beats(frames, assisted, o.frames, o.framesAssisted) ? assisted : o.framesAssisted,
            Beats(deaths, assisted, o.deaths, o.deathsAssisted) ? deaths : o.deaths,
            Beats(deaths, assisted, o.deaths, o.deathsAssisted) ? assisted : o.deathsAssisted);
        var s = Settings.store;
        s.SetInt(Key(level, "time"), best.frames);
        s.SetInt(Key(level, "time.assist"), best.framesAssisted ? 1 : 0);
        s.SetInt(Key(level, "deaths"), best.deaths);
        s.SetInt(Key(level, "deaths.assist"), best.deathsAssisted ? 1 : 0);
        return best;
    }

    static bool Beats(int value, bool assisted, int old, bool oldAssisted) =>
        assisted == oldAssisted ? value < old : !assisted;

    /// "1:05.25": minutes, seconds and hundredths of a count of game frames.
    public static string Clock(long frames)
    {
        long hundredths = frames * 100 / FramesPerSecond;
        return string.Create(CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }
}
