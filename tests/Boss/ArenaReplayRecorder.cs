using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Gancho.Tests.Arena;

/// Regenerates the arena's replays with the bot, for when the game's frames change under them:
///
///     GANCHO_RECORD_ARENA=1 dotnet test --filter ArenaReplayRecorder
///
/// writes data/replays/Fase30.replay (the fight won and the level left through the teleporter
/// it opens) and Fase30-death.replay (one hit, then a walk into the lava). Skipped otherwise; the replays themselves are checked by ArenaReplayTests.
public sealed class ArenaReplayRecorder(ITestOutputHelper output)
{
    const int MaxFrames = 20_000;

    [SkippableFact]
    public void RecordTheArenaReplays()
    {
        Skip.If(Environment.GetEnvironmentVariable("GANCHO_RECORD_ARENA") != "1", "set GANCHO_RECORD_ARENA=1 to record the arena's replays");
        var folder = Path.GetFullPath(Path.Combine(Content.Folders.SourceRoot, "..", "data", "replays"));
        Record(() => new BossBot(), Path.Combine(folder, "Fase30.replay"),
            "# The bot's fight (tests/Boss/BossBot.cs): dodging on the floor while the boss attacks, a swing\n" +
            "# from the nearer pivot onto the head each time its aura drops; three hits, the final\n" +
            "# eight seconds, then a walk into the teleporter that the last cutscene opens.\n");
        Record(() => new BossBot { hitsWanted = 1, dieAfterHits = true, tail = 240 }, Path.Combine(folder, "Fase30-death.replay"),
            "# One hit on the boss, then, once phase 2 has begun, a walk into the left lava pit; the\n" +
            "# fight starts over from phase 1.\n");
    }

    /// Frames from holding Right to the character running: the bot plans with this delay.
    static int Lag()
    {
        using var world = new GameWorld();
        var hold = new HoldRightFrom(30);
        try
        {
            Input.Install(world.runtime, hold);
            world.Load("Fase30");
            for (int frame = 1; frame < 90; frame++)
            {
                world.runtime.RunFrame(1 / 60f);
                if (frame >= 30 && GameMaster.player!.rb!.velocity.X > 0) return frame - 30;
            }
            throw new InvalidOperationException("the character never answered the held input");
        }
        finally { Input.Uninstall(); }
    }

    sealed class HoldRightFrom(int start) : IInputSource
    {
        int frame;

        public void Read(InputState into)
        {
            if (++frame >= start) into.actions.Add("Right");
        }
    }

    /// Plays the bot again and again: each time it walks into a death, random moves are forced
    /// over the second or so before it, and the fight is replayed from the start with them.
    void Record(Func<BossBot> make, string path, string comment)
    {
        int lag = Lag();
        var overrides = new Dictionary<long, int>();
        var random = new Random(7);
        var deaths = new Dictionary<long, int>();
        for (int attempt = 0; attempt < 600; attempt++)
        {
            var bot = make();
            bot.lag = lag;
            bot.overrides = overrides;
            Play(bot, path, attempt == 0);
            if (bot.diedAt < 0)
            {
                Assert.True(bot.finished, $"the bot did not finish in {MaxFrames} frames");
                output.WriteLine($"{Path.GetFileName(path)}: {attempt} retries");
                Save(bot, path, comment);
                return;
            }
            // The more often a death comes back at the same moment, the further back the change.
            long key = bot.diedAt / 20;
            int seen = deaths[key] = deaths.GetValueOrDefault(key) + 1;
            int back = Math.Min(40 + 15 * seen, 240);
            long from = Math.Max(2, bot.diedAt - back), to = bot.diedAt - 8;
            for (long f = from; f < to; f++) overrides.Remove(f);
            int plan = random.Next(BossBot.planCount);
            for (long f = from; f < to; f++)
            {
                if (random.Next(4) == 0) plan = random.Next(BossBot.planCount);
                overrides[f] = plan;
            }
        }
        Assert.Fail($"{Path.GetFileName(path)}: the bot kept dying");
    }

    void Play(BossBot bot, string path, bool logging)
    {
        using var log = logging && Environment.GetEnvironmentVariable("GANCHO_BOT_LOG") is { Length: > 0 } file ? new StreamWriter(file + "." + Path.GetFileNameWithoutExtension(path)) : null;
        bot.log = log;
        using var world = new GameWorld();
        GameRandom.Seed(bot.replay.seed);
        try
        {
            Input.Install(world.runtime, bot);
            world.Load(bot.replay.scene);
            while (!bot.finished && bot.diedAt < 0 && bot.replay.end < MaxFrames) world.runtime.RunFrame(1 / 60f);
            var at = GameMaster.player?.obj.position ?? default;
            var line = $"{Path.GetFileName(path)}: lag {bot.lag}, {bot.replay.end} frames, in {SceneManager.activeScene.name}, died at {bot.diedAt} at ({at.X:F1}, {at.Y:F1})";
            output.WriteLine(line);
            log?.WriteLine(line);
            if (Environment.GetEnvironmentVariable("GANCHO_BOT_TRIES") is { Length: > 0 } tries) File.AppendAllText(tries, line + "\n");
        }
        finally { Input.Uninstall(); }
    }

    static void Save(BossBot bot, string path, string comment)
    {
        var text = bot.replay.Write();
        int afterHeader = IndexAfterLines(text, 3);
        File.WriteAllText(path, text[..afterHeader] + comment + text[afterHeader..]);
    }

    static int IndexAfterLines(string text, int lines)
    {
        int at = 0;
        for (int i = 0; i < lines; i++) at = text.IndexOf('\n', at) + 1;
        return at;
    }
}
