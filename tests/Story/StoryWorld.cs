using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Animation;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;
using Gancho.Tests.Player;

namespace Gancho.Tests.Story;

/// A level built in code with the real character standing on ground, the game master and its
/// sound table, and a dialogue panel with a manager whose texts the test writes into the
/// localisation table (removed again on Dispose).
sealed class StoryWorld : IDisposable
{
    public readonly PlayerWorld world;
    public DialogueManager manager = null!;
    public Label textMC = null!, textOrb = null!;
    public SceneObject canvas = null!, boxMC = null!, boxOrb = null!, orb = null!;
    public TimelinePlayer director = null!;
    public readonly ScriptedInput input = new();
    readonly List<string> addedKeys = new();

    public StoryWorld(string sceneName = "Fase1", Action<Gancho.Platform.Storage.SettingsStore>? seed = null)
    {
        world = new PlayerWorld();
        if (sceneName != "Fase1") world.game.runtime.CreateScene(sceneName, 2);
        if (sceneName != "Fase1") SceneObject.Instantiate(Template.Load("templates/GameMaster.json"), Vector3.Zero);
        seed?.Invoke(world.game.store);
        world.Tiles(new Vector2(-10, -1), "####################################");
        world.Spawn(new Vector2(0, 0.5f));
        Gancho.Platform.Input.Input.Install(game.runtime, input);
    }

    /// The primary action goes down in the next frame and up in the one after.
    public void Tap()
    {
        input.Hold("Submit");
        Frames(1);
        input.Release("Submit");
        Frames(1);
    }

    public GameWorld game => world.game;
    public PlayerController player => world.player;

    /// Texts under keys of the test's own; every key gets the same text in both languages.
    public string[] Texts(params string[] texts)
    {
        LocalisationSystem.GetLocalisedValue("");
        var keys = new string[texts.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            keys[i] = $"test_story_{addedKeys.Count}";
            LocalisationSystem.localisedPT![keys[i]] = texts[i];
            LocalisationSystem.localisedEN![keys[i]] = texts[i];
            addedKeys.Add(keys[i]);
        }
        return keys;
    }

    /// The manager, its panel, an orb with its animator, and a cutscene player with nothing to play.
    public DialogueManager Dialogue(params Dialogue[] script)
    {
        canvas = new SceneObject("DialogueCanvas");
        boxMC = new SceneObject("BoxMC");
        boxMC.SetParent(canvas);
        boxOrb = new SceneObject("BoxOrb");
        boxOrb.SetParent(canvas);
        textMC = boxMC.AddComponent<Label>();
        textOrb = boxOrb.AddComponent<Label>();
        canvas.SetActive(false);
        orb = SceneObject.Instantiate(Template.Load("templates/Orb.json"), new Vector3(2, 1, 0));
        director = new SceneObject("Director").AddComponent(new TimelinePlayer
        {
            asset = TimelineFile.Parse("timelines/Wait.json", """{ "duration": 10, "tracks": [] }"""),
        });
        var o = new SceneObject("DialogueManager");
        manager = o.AddComponent(new DialogueManager
        {
            dialogue = script,
            dialogueTextMC = textMC,
            dialogueTextOrb = textOrb,
            dialogueCanvas = canvas,
            dialogueMC = boxMC,
            dialogueOrb = boxOrb,
            timeline = director,
            interlocutor = orb,
        });
        return manager;
    }

    public void Start()
    {
        world.Start();
        world.Settle();
    }

    public void Frames(int n) => world.Frames(n);

    public int FramesUntil(Func<bool> condition, int limit = 600) => world.FramesUntil(condition, limit);

    /// Times the named sound has been started.
    public static int Plays(string sound) =>
        AudioManager.instance!.sounds.First(s => s.name == sound).source!.channel.playCount;

    public void Dispose()
    {
        try
        {
            foreach (var k in addedKeys)
            {
                LocalisationSystem.localisedPT?.Remove(k);
                LocalisationSystem.localisedEN?.Remove(k);
            }
        }
        finally { world.Dispose(); }
    }
}
