using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// The player's assists, all off by default: a slower game, invincibility, and a jump that is
/// cut short when the button is let go. A level finished with any of them on is marked so on
/// its record.
public static class Assists
{
    public const string GameSpeed = "assistGameSpeed";
    public const string Invincible = "assistInvincible";
    public const string VariableJump = "assistVariableJump";

    public static readonly int[] Speeds = { 100, 90, 80, 70, 60, 50 };

    /// What the upward speed keeps when the jump button is let go early.
    public const float JumpCut = 0.5f;

    /// Set while a level runs with an assist on; cleared when a level starts.
    public static bool usedThisLevel;

    static int Int(string key) => Settings.isOpen ? Settings.store.GetInt(key) : 0;

    /// Percent of the normal speed; a stored value that is not one of the choices reads as 100.
    public static int gameSpeed
    {
        get
        {
            int v = Settings.isOpen && Settings.store.HasKey(GameSpeed) ? Settings.store.GetInt(GameSpeed) : 100;
            return Array.IndexOf(Speeds, v) >= 0 ? v : 100;
        }
    }

    public static bool invincible => Int(Invincible) == 1;

    public static bool variableJump => Int(VariableJump) == 1;

    public static bool anyOn => gameSpeed != 100 || invincible || variableJump;

    public static void SetGameSpeed(int percent)
    {
        Settings.store.SetInt(GameSpeed, Array.IndexOf(Speeds, percent) >= 0 ? percent : 100);
        ApplySpeed();
    }

    public static void Set(string key, bool on) => Settings.store.SetInt(key, on ? 1 : 0);

    /// The time scale of play: the chosen speed in a level, full speed elsewhere, 0 while paused.
    public static float playScale => SceneManager.activeScene.buildIndex >= 2 ? gameSpeed / 100f : 1f;

    public static void ApplySpeed()
    {
        if (!GameMaster.isPaused) Time.timeScale = playScale;
    }
}
