using System.Collections;
using System.Globalization;
using System.Numerics;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// The one long-lived controller of a run: start-up, saved progress, scene loading with the
/// loading panel, pause, death and respawn, and the registry through which scene objects find
/// each other. Registry entries read as empty once their object is destroyed.
public sealed class GameMaster : Behaviour
{
    // ---- set per scene object ----
    public Template? playerTemplate;
    public float respawnTime = 2f;
    public int sceneNumberOffset;
    public float deathDelay = 0.7f;
    public ProgressBar? sliderProgress;
    public SceneObject? canvasLoader;
    public float cameraShakeIntensity = 4f;
    public float cameraShakeTime = 0.1f;

    // ---- progress ----
    public int deaths;
    public int currentLevel;
    public bool playerDead;

    // The game services' ids of the six level achievements.
    public string achievementFase5 = "gancho.fase05.done", achievementFase10 = "gancho.fase10.done",
        achievementFase15 = "gancho.fase15.done", achievementFase20 = "gancho.fase20.done",
        achievementFase25 = "gancho.fase25.done", achievementFase30 = "gancho.fase30.done";

    // ---- the registry ----
    static GameMaster? instanceRef;
    static PlayerController? playerRef;
    static SpawnPoint? spawnPointRef;
    static CinemaCamera? cinemaCameraRef;
    static Grapple2? grapple2Ref;
    static FieldOfView? fovRef;
    static CutsceneTrigger? cutsceneTriggerRef;
    static MeuJoystick? joystickRef;

    public static GameMaster? instance { get => instanceRef.Live(); set => instanceRef = value; }
    public static PlayerController? player { get => playerRef.Live(); set => playerRef = value; }
    public static SpawnPoint? spawnPoint { get => spawnPointRef.Live(); set => spawnPointRef = value; }
    public static CinemaCamera? cinemaCamera { get => cinemaCameraRef.Live(); set => cinemaCameraRef = value; }
    public static Grapple2? grapple2 { get => grapple2Ref.Live(); set => grapple2Ref = value; }
    public static FieldOfView? fov { get => fovRef.Live(); set => fovRef = value; }
    public static CutsceneTrigger? cutsceneTrigger { get => cutsceneTriggerRef.Live(); set => cutsceneTriggerRef = value; }
    public static MeuJoystick? joystick { get => joystickRef.Live(); set => joystickRef = value; }
    public static float teleportTime;
    public static bool isPaused;
    public static bool firstPlay;
    public static string characterSkin = "";

    // Counts the loads started, so a routine that waited can tell the player has gone elsewhere.
    static int loadsStarted;

    /// Empties the registry; a new run starts from nothing.
    internal static void ResetRegistry()
    {
        instanceRef = null; playerRef = null; spawnPointRef = null; cinemaCameraRef = null;
        grapple2Ref = null; fovRef = null; cutsceneTriggerRef = null; joystickRef = null;
        teleportTime = 0; isPaused = false; firstPlay = false; characterSkin = "";
        loadsStarted = 0;
        SignInOnClick.ResetClassState();
        PlayGamesController.ResetClassState();
    }

    static SettingsStore store => Settings.store;

    protected override void Created()
    {
        if (instance is null)
        {
            instance = this;
            obj.AddComponent<LevelTimer>();
            obj.AddComponent<QuickRestart>();
        }
        else SceneObject.Destroy(obj);
        obj.MarkSurviveLoads();
        ConfigurarSettings();
        if (player is null && SceneManager.activeScene.buildIndex >= 2)
            player = SceneObject.FindFirst<PlayerController>();
    }

    public void ConfigurarSettings()
    {
        if (!Application.isEditor && store.GetInt(SettingsKeys.FirstPlay, 1) == 1)
        {
            store.DeleteAll();
            store.SetInt(SettingsKeys.FirstPlay, 0);
            store.Save();
        }

        if (StoredLanguage() is { } chosen) LocalisationSystem.language = chosen;
        else if (Application.systemLanguage != "Portuguese")
            LocalisationSystem.language = LocalisationSystem.Language.English;

        if (store.HasKey(SettingsKeys.CurrentLevel)) currentLevel = store.GetInt(SettingsKeys.CurrentLevel);
        else
        {
            currentLevel = 0;
            firstPlay = true;
        }
        deaths = store.GetInt(SettingsKeys.Deaths, 0);
        characterSkin = store.GetString(SettingsKeys.CharacterSkin, "");
        // After a wipe the running channels return to full volume too.
        AudioManager.ApplyVolumes();
    }

    /// The stored language; a stored name that is no language falls back to the device rule.
    static LocalisationSystem.Language? StoredLanguage()
    {
        if (!store.HasKey(SettingsKeys.Language)) return null;
        var name = store.GetString(SettingsKeys.Language);
        if (Enum.TryParse<LocalisationSystem.Language>(name, out var chosen) && Enum.IsDefined(chosen) && !char.IsDigit(name[0]))
            return chosen;
        Log.Warning($"Unknown language \"{Log.Excerpt(name)}\" in settings");
        return null;
    }

    protected override void FirstTick()
    {
        Application.targetFrameRate = 60;
        int scene = SceneManager.activeScene.buildIndex;
        if (scene == 0) CarregarFase(1 - sceneNumberOffset);
        else if (scene >= 2)
        {
            Assists.usedThisLevel = false;
            Assists.ApplySpeed();
            RespawnPlayer();
            // Started straight in a level (--scene, --replay), it sounds as after a load.
            ApplyMusicRule(SceneManager.activeScene.name);
        }
        teleportTime = deathDelay;
    }

    // ---- scene loading ----

    public static void CarregarFase(int index)
    {
        var gm = instance;
        if (gm is null) { Log.Error("CarregarFase without a game master"); return; }
        if (index >= 1) firstPlay = false;
        loadsStarted++;
        gm.StartRoutine(gm.LoadAsynchronously(index + gm.sceneNumberOffset));
        gm.canvasLoader?.SetActive(true);
        // Written on a worker: the frame that starts the load does not wait for the disk.
        store.SaveInBackground();
    }

    /// Bar value for a load progress: the scene manager stops at 0.9 until activation.
    public static float BarValue(float progress) => Math.Clamp(progress / 0.9f, 0f, 1f);

    IEnumerator LoadAsynchronously(int sceneIndex)
    {
        var operation = SceneManager.LoadSceneAsync(sceneIndex);
        while (!operation.isDone)
        {
            if (sliderProgress.Live() is { } bar) bar.value = BarValue(operation.progress);
            yield return null;
        }

        if (sceneIndex <= 1)
        {
            AudioManager.Stop("Musica");
            AudioManager.Stop("BossSong");
            if (player is { } p)
            {
                p.obj.SetActive(false);
                grapple2?.obj.SetActive(false);
            }
        }
        else if (operation.error is null)
        {
            Assists.usedThisLevel = false;
            RespawnPlayer();
            player?.Resetar();
            grapple2?.obj.SetActive(true);
            ApplyMusicRule(SceneManager.activeScene.name);
        }
        Assists.ApplySpeed();
        canvasLoader?.SetActive(false);
    }

    static void ApplyMusicRule(string sceneName)
    {
        if (sceneName.Contains("Fase") && !sceneName.Contains("30"))
        {
            if (!AudioManager.IsPlaying("Musica")) AudioManager.Play("Musica");
        }
        else if (AudioManager.IsPlaying("Musica")) AudioManager.Stop("Musica");
    }

    public static void Pausar(bool pause)
    {
        isPaused = pause;
        Time.timeScale = pause ? 0 : Assists.playScale;
    }

    public static void QuitGame()
    {
        Log.Info("Quit");
        Application.Quit();
    }

    public static void DeletarSave()
    {
        store.DeleteAll();
        instance?.ConfigurarSettings();
        SceneManager.LoadScene(SceneManager.activeScene.buildIndex);
    }

    public void SetCurrentLevel(int fase)
    {
        if (currentLevel >= fase) return;
        currentLevel = fase;
        store.SetInt(SettingsKeys.CurrentLevel, fase);
    }

    public static int GetCurrentLevel() => instance?.currentLevel ?? 0;

    // ---- level exit ----

    /// The player's controller calls this once, on entering a "Teleporter" sensor.
    public static void PlayerOnTeleporter()
    {
        var gm = instance;
        if (gm is null) { Log.Error("PlayerOnTeleporter without a game master"); return; }
        gm.StartRoutine(gm.ProximaFase());
    }

    /// Runs on the game master, so it outlives the scene change it makes. The finish counts as
    /// soon as the exit is touched; if the player leaves for another scene during the dissolve
    /// (the pause panel's "Main menu"), that choice stands and no next level is loaded.
    public IEnumerator ProximaFase()
    {
        var scene = SceneManager.activeScene;
        ReportAchievements();
        RecordFinish(scene.name);
        if (scene.name.Contains("Fase")) LevelTimer.instance?.Finish(scene.name);
        int loads = loadsStarted;
        yield return new WaitSeconds(teleportTime);
        if (loads != loadsStarted || SceneManager.activeScene != scene) yield break;

        int target;
        if (scene.buildIndex + 1 < SceneManager.sceneCountInBuildSettings)
        {
            Log.Info("Proxima Fase");
            target = scene.buildIndex + 1;
        }
        else
        {
            Log.Info("Fase ainda não existe! Voltando para o menu.");
            target = 1;
        }
        CarregarFase(target - sceneNumberOffset);
    }

    // A player who has finished a level is past the first play, in this run and (through the
    // saved level) the next; the index rule of CarregarFase misses levels below the offset.
    void RecordFinish(string sceneName)
    {
        if (!sceneName.Contains("Fase")) return;
        if (LevelNumber(sceneName) is not int n)
        {
            Log.Warning($"Scene \"{sceneName}\" is not \"Fase\" and a level number; no progress recorded");
            return;
        }
        SetCurrentLevel(n + 1);
        firstPlay = false;
        Log.Info((n + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// The level number of a "Fase" scene: its name without "Fase", in decimal digits.
    public static int? LevelNumber(string sceneName) =>
        int.TryParse(sceneName.Replace("Fase", ""), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

    // Seams for tests; the game reads the sign-in flag and reports through the game services.
    internal static Func<bool> isSignedInToGameServices = static () => SignInOnClick.isSignedInToGooglePlayGames;
    internal static Action<string> reportAchievement = SignInOnClick.ReportAchievement;

    /// The id field of each level achievement, level 5 to level 30.
    public IEnumerable<(int level, string id)> AchievementIds() =>
    [
        (5, achievementFase5), (10, achievementFase10), (15, achievementFase15),
        (20, achievementFase20), (25, achievementFase25), (30, achievementFase30),
    ];

    /// The level whose achievement has this id, or null.
    public int? AchievementLevel(string id)
    {
        foreach (var (level, own) in AchievementIds())
            if (own == id) return level;
        return null;
    }

    /// After a game-services sign-in: reports every achievement remembered while signed out. The keys stay,
    /// so a later sign-in reports them again.
    public static void CheckAchievements()
    {
        if (instance is not { } gm) return;
        foreach (var (level, id) in gm.AchievementIds())
            if (store.GetInt(SettingsKeys.Achievement(level), 0) == 1) reportAchievement(id);
    }

    /// For the level being left (still the active scene): report its achievement when signed
    /// in, else remember it under its pending key.
    public void ReportAchievements()
    {
        (string id, int level)? row = SceneManager.activeScene.name switch
        {
            "Fase5" => (achievementFase5, 5),
            "Fase10" => (achievementFase10, 10),
            "Fase15" => (achievementFase15, 15),
            "Fase20" => (achievementFase20, 20),
            "Fase25" => (achievementFase25, 25),
            "Fase30" => (achievementFase30, 30),
            _ => null,
        };
        if (row is not { } achievement) return;
        if (isSignedInToGameServices()) reportAchievement(achievement.id);
        else store.SetInt(SettingsKeys.Achievement(achievement.level), 1);
    }

    // ---- death and respawn ----

    public static void PlayerDeath()
    {
        var gm = instance;
        if (gm is null || player is not { } p) return;
        p.enabled = false;
        p.LetGoOfHook();
        gm.StartRoutine(gm.KillPlayer());
        cinemaCamera?.Shake(gm.cameraShakeIntensity, gm.cameraShakeTime);
    }

    IEnumerator KillPlayer()
    {
        yield return new WaitSeconds(deathDelay);
        GameEvents.current?.PlayerDeath();
        playerDead = true;
        deaths++;
        store.SetInt(SettingsKeys.Deaths, deaths);
        // A death is rare and the count only grows: keep it even if the run is killed later,
        // written on a worker so the frame does not wait for the disk.
        store.SaveInBackground();
        if (player is not { } p) yield break;
        if (SceneManager.activeScene.buildIndex < 2) p.obj.SetActive(false);
        else RespawnPlayer();
        player?.Resetar();
    }

    public void RespawnPlayer()
    {
        if (player is not { } p)
        {
            if (playerTemplate is null) { Log.Error("No player template on the game master"); return; }
            var made = SceneObject.Instantiate(playerTemplate, obj.position, 0);
            player = made.GetComponent<PlayerController>();
            if (player is null) Log.Error($"Template {playerTemplate} has no PlayerController");
            return;
        }
        playerDead = false;
        var spawn = spawnPoint;
        if (spawn is null) { Log.Error($"No spawn point in {SceneManager.activeScene.name}"); return; }
        p.obj.position = new Vector3(spawn.spawnPosition.X, spawn.spawnPosition.Y, 0);
        p.enabled = true;
        p.side = spawn.side;
        if (p.col is { } col) col.enabled = true;
        if (!p.obj.activeSelf) p.obj.SetActive(true);
        cutsceneTrigger?.ChecarCutscene();
    }

    public static void DisableObject(SceneObject obj)
    {
        var gm = instance;
        if (gm is null) return;
        gm.StartRoutine(gm.RespawnObject(obj));
    }

    public static void DestroyObject(SceneObject obj) => SceneObject.Destroy(obj);

    IEnumerator RespawnObject(SceneObject target)
    {
        target.SetActive(false);
        float timer = respawnTime;
        while (!(timer < 0))
        {
            if (playerDead) timer = 0;
            yield return null;
            timer -= Time.deltaTime;
        }
        target.Live()?.SetActive(true);
    }
}
