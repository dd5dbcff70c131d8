/*
 * Turns the argument array into one Options object, or into null and a reason that Program.Main
 * prints above the usage text. Parse walks the arguments once, filling public fields as it meets
 * each option, and only then checks the combinations, so the order on the command line doesn't
 * matter to them. Fail is the one way out on a refusal. Main then tries levelMap, makeReplay and
 * difficulty in that order before it starts an ordinary run.
 */
namespace Gancho;

/// The executable's command line.
public sealed class Options
{
    public string? dataDir;
    public string? scene;
    public bool headless;
    /// <summary>
    /// Null means no limit was given: a run then takes its last frame from the replay, if there is
    /// one.
    /// </summary>
    public long? frames;
    public string? screenshot;
    public bool fullscreen;
    public int seed = 1;
    /// <summary>
    /// Tells a typed "--seed 1" from the default 1, because a run refuses a typed seed that differs
    /// from the replay's own.
    /// </summary>
    public bool seedGiven;
    public string? record;
    public string? replay;
    public string? trace;
    public string? levelMap;
    public string? levelMapFile;
    public string? makeReplay;
    public string? makeReplayFile;
    public bool difficulty;
    public string? server;

    /// <summary>
    /// Kept by hand beside the switch in Parse: a new option needs an entry in both.
    /// </summary>
    public const string Usage = """
        usage: Gancho [options]
          --data-dir DIR       where settings and the log are kept (else $GANCHO_DATA_DIR, else the per-user data folder)
          --scene NAME         start directly in the named scene (for example Fase1)
          --headless           run with no window; needs --frames or --replay
          --frames N           run N frames (of 1/60 s when headless) and exit
          --screenshot FILE    save a PNG of frame N and exit; needs --frames, not --headless
          --fullscreen         start in fullscreen (F11 toggles)
          --seed N             seed of the game's random numbers (default 1)
          --record FILE        record the session's input into a replay file (needs a window)
          --replay FILE        play a replay file back, in the window or --headless, and exit at its end
          --trace FILE         write one JSON line per frame: scene, the character's position, velocity and flags, deaths
          --level-map NAME FILE  draw the whole level NAME into the PNG FILE and check it (no window)
          --make-replay PLAN FILE  search the plan's timings headless and write a replay that finishes its level
          --difficulty         play every level's replay (or --scene's) with its presses moved and print the difficulty table
          --server URL         use the companion server at URL for accounts and the scoreboard (else the
                               settings' onlineServer, else the services on this computer)
          --help               show this text
        """;

    /// Reads the arguments; returns null and the reason when they are not understood.
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the option's value by moving the loop's own index. With "--frames 120" at i =
            // 0 it returns args[1] and leaves i at 1, so the loop goes on at 2. At the end of the
            // array it returns null and i stays put.
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--data-dir": o.dataDir = Next(); if (o.dataDir is null) return Fail($"{a} needs a folder", out error); break;
                case "--scene": o.scene = Next(); if (o.scene is null) return Fail($"{a} needs a scene name", out error); break;
                case "--headless": o.headless = true; break;
                case "--fullscreen": o.fullscreen = true; break;
                case "--screenshot": o.screenshot = Next(); if (o.screenshot is null) return Fail($"{a} needs a file", out error); break;
                case "--frames":
                    // A missing value arrives as null, which TryParse refuses, so it gets the same
                    // message as "abc" or 0.
                    if (!long.TryParse(Next(), out var n) || n < 1) return Fail("--frames needs a whole number above 0", out error);
                    o.frames = n;
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), out var s)) return Fail("--seed needs a whole number", out error);
                    o.seed = s;
                    o.seedGiven = true;
                    break;
                case "--record": o.record = Next(); if (o.record is null) return Fail($"{a} needs a file", out error); break;
                case "--replay": o.replay = Next(); if (o.replay is null) return Fail($"{a} needs a file", out error); break;
                case "--trace": o.trace = Next(); if (o.trace is null) return Fail($"{a} needs a file", out error); break;
                case "--level-map":
                    o.levelMap = Next();
                    o.levelMapFile = Next();
                    // Testing the file alone covers both values: when the name is missing, the
                    // second Next finds nothing either.
                    if (o.levelMapFile is null) return Fail($"{a} needs a level name and a file", out error);
                    break;
                case "--make-replay":
                    o.makeReplay = Next();
                    o.makeReplayFile = Next();
                    if (o.makeReplayFile is null) return Fail($"{a} needs a plan and a file", out error);
                    break;
                case "--difficulty": o.difficulty = true; break;
                case "--server":
                    o.server = Next();
                    // Only the form of the address is tested here; the text is stored as typed and
                    // parsed again by its user.
                    if (o.server is null || !Platform.Services.OnlineServices.TryParseServer(o.server, out _)) return Fail($"{a} needs an http:// or https:// address", out error);
                    break;
                // The empty reason marks a request for help: Main prints just the usage and exits
                // with 0 instead of 2.
                case "--help": case "-h": return Fail("", out error);
                default: return Fail($"unknown option {a}", out error);
            }
        }
        // Without a window or a last frame, nothing given here would end the run.
        if (o.headless && o.frames is null && o.replay is null) return Fail("--headless needs --frames N or --replay FILE", out error);
        if (o.record is not null && o.replay is not null) return Fail("--record and --replay cannot go together", out error);
        if (o.record is not null && o.headless) return Fail("--record needs a window", out error);
        // "--headless --frames 60 --screenshot a.png" passes the first check and stops here, as
        // there is no window to capture.
        if (o.screenshot is not null && (o.frames is null || o.headless)) return Fail("--screenshot needs --frames N and a window", out error);
        return o;
    }

    /// <summary>
    /// Returns Options? though it is always null, so a caller can set the reason and leave Parse in
    /// one statement.
    /// </summary>
    static Options? Fail(string why, out string? error)
    {
        error = why;
        return null;
    }
}
