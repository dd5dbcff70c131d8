/*
 * Subscribes to the runtime's AfterFrame event and turns each call into one line of text on the
 * writer. Write refills a single shared buffer from static game state, and Number, Flag and Quote
 * append their pieces to it in a fixed order. Disposing ends the subscription and closes the
 * writer, including one passed in by the caller.
 */
using System.Globalization;
using System.Text;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// One JSON line per frame, after the frame: the frame number, the active scene, the
/// character's position and velocity and its flags, and the deaths counted. Fields of the
/// character are null while there is none. Numbers are written exactly, so two traces compare
/// as text.
public sealed class ReplayTrace : IDisposable
{
    readonly Runtime runtime;
    readonly TextWriter writer;
    readonly StringBuilder line = new();

    public ReplayTrace(Runtime runtime, TextWriter writer)
    {
        this.runtime = runtime;
        this.writer = writer;
        runtime.AfterFrame += Write;
    }

    /// <summary>
    /// Overwrites an existing file; no byte order mark and a fixed "\n" keep the bytes independent
    /// of the platform.
    /// </summary>
    public static ReplayTrace ToFile(Runtime runtime, string path) =>
        new(runtime, new StreamWriter(path, append: false, new UTF8Encoding(false)) { NewLine = "\n" });

    void Write()
    {
        line.Clear();
        line.Append("{\"frame\":").Append(Time.frameCount.ToString(CultureInfo.InvariantCulture));
        line.Append(",\"scene\":");
        Quote(SceneManager.activeScene.name);
        var p = GameMaster.player;
        // Null also for a player without a body, so vx and vy can be null beside a real x and y.
        var v = p?.rb?.velocity;
        var position = p?.obj.position;
        Number("x", position?.X);
        Number("y", position?.Y);
        Number("vx", v?.X);
        Number("vy", v?.Y);
        Flag("onGround", p?.collision?.onGround);
        Flag("isJumping", p?.isJumping);
        Flag("isGrappled", p?.isGrappled);
        Flag("morreu", p?.morreu);
        Flag("isTeleporting", p?.isTeleporting);
        line.Append(",\"deaths\":").Append((GameMaster.instance?.deaths ?? 0).ToString(CultureInfo.InvariantCulture));
        line.Append('}');
        writer.WriteLine(line);
    }

    void Number(string name, float? value)
    {
        line.Append(",\"").Append(name).Append("\":");
        // JSON has no NaN or infinity, so those become null too; "R" gives text that parses back
        // to the same float.
        if (value is { } v && float.IsFinite(v)) line.Append(v.ToString("R", CultureInfo.InvariantCulture));
        else line.Append("null");
    }

    void Flag(string name, bool? value)
    {
        line.Append(",\"").Append(name).Append("\":");
        line.Append(value is null ? "null" : value.Value ? "true" : "false");
    }

    void Quote(string s)
    {
        line.Append('"');
        foreach (char c in s)
        {
            if (c is '"' or '\\') line.Append('\\').Append(c);
            else if (c < ' ') line.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else line.Append(c);
        }
        line.Append('"');
    }

    public void Dispose()
    {
        // Unsubscribed first, so no later frame writes to the closed writer; disposing it also
        // flushes buffered lines.
        runtime.AfterFrame -= Write;
        writer.Dispose();
    }
}
