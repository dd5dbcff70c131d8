using System.Globalization;
using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Follows a level's replay frame by frame and says, when it ends, whether the level was
/// finished through its teleporter, or where and why it stopped short.
public sealed class ReplayWatch : IDisposable
{
    // The character counts as stuck when it has stayed within this distance for this long.
    const int StuckFrames = 120;
    const float StuckDistance = 0.25f;

    readonly Runtime runtime;
    public readonly string level;
    readonly Vector2[] recent = new Vector2[StuckFrames];
    bool wasDead;

    public long frame { get; private set; }
    public long leftAt { get; private set; }
    public string? nextScene { get; private set; }
    public bool teleported { get; private set; }
    public int deaths { get; private set; }
    public long lastDeathFrame { get; private set; }
    public Vector2 lastDeathAt { get; private set; }
    public Vector2 position { get; private set; }
    public Vector2 velocity { get; private set; }
    public bool dying { get; private set; }
    public bool grappled { get; private set; }
    public int jumps { get; private set; }
    public int grapples { get; private set; }
    bool wasJumping, wasGrappled;
    Boss? boss;
    long seenInLevel, movingFrames;
    readonly List<DialogueManager> managers = new();

    /// Where the character was on every frame in the level, when asked for.
    public readonly List<Vector2>? path;

    public ReplayWatch(Runtime runtime, string level, bool keepPath = false)
    {
        if (keepPath) path = new List<Vector2>();
        this.runtime = runtime;
        this.level = level;
        runtime.AfterFrame += Step;
    }

    public bool finished => nextScene is not null && teleported;

    public bool left => nextScene is not null;

    void Step()
    {
        frame++;
        if (left) return;
        var scene = SceneManager.activeScene.name;
        if (scene != level)
        {
            if (seenInLevel > 0) { nextScene = scene; leftAt = frame; }
            return;
        }
        if (GameMaster.player is not { } p) return;
        if (seenInLevel++ == 0) boss = SceneObject.FindFirst<Boss>();
        position = new Vector2(p.obj.position.X, p.obj.position.Y);
        velocity = p.rb?.velocity ?? Vector2.Zero;
        // Spikes set morreu; a fall out of the level only switches the controller off, and so do
        // a tip's conversation and the beaten boss's last shaking, which are no deaths.
        bool talking = Talking();
        dying = p.morreu || (!p.enabled && !p.isTeleporting && !talking && boss is not { fase: > 3 });
        if (dying && !wasDead)
        {
            deaths++;
            lastDeathFrame = frame;
            lastDeathAt = position;
        }
        wasDead = dying;
        teleported |= p.isTeleporting && !p.morreu;
        grappled = p.isGrappled;
        if (p.isJumping && !wasJumping) jumps++;
        if (p.isGrappled && !wasGrappled) grapples++;
        (wasJumping, wasGrappled) = (p.isJumping, p.isGrappled);
        if (!talking) recent[movingFrames++ % StuckFrames] = position;
        path?.Add(position);
    }

    bool Talking()
    {
        if (GameMaster.cutsceneTrigger?.director is { hasLivePlayback: true, speed: > 0 }) return true;
        SceneObject.FindAll(managers);
        foreach (var m in managers)
            if (m.dialogueCanvas is { activeInHierarchy: true }) return true;
        return false;
    }

    public bool stuck
    {
        get
        {
            if (movingFrames < StuckFrames) return false;
            foreach (var q in recent)
                if (Vector2.Distance(q, position) > StuckDistance) return false;
            return true;
        }
    }

    /// Null when the level was finished; otherwise one line saying where the replay stopped and why.
    public string? Describe()
    {
        if (finished) return null;
        string at = $"({F(position.X)}, {F(position.Y)})";
        string why;
        if (left) why = $"it left the level at frame {leftAt} for {nextScene} without the teleporter";
        else if (seenInLevel == 0) why = "the character never appeared in the level";
        else if (dying) why = $"the character was dying at {at}";
        else if (stuck) why = $"the character was stuck at {at}, unmoved for the last {StuckFrames} frames";
        else if (grappled) why = $"the character was hanging from the hook at {at}";
        else why = $"the character was at {at} moving ({F(velocity.X)}, {F(velocity.Y)}), still short of the teleporter";
        var deathsText = deaths == 0 ? "no deaths" : $"{deaths} deaths, the last at frame {lastDeathFrame} at ({F(lastDeathAt.X)}, {F(lastDeathAt.Y)})";
        return $"{level}: the replay stopped at frame {frame} without finishing the level: {why}; {deathsText}";
    }

    static string F(float v) => v.ToString("F2", CultureInfo.InvariantCulture);

    public void Dispose() => runtime.AfterFrame -= Step;
}
