using System.Collections;
using Gancho.Platform.Animation;
using Gancho.Platform.Physics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;
using GameInput = Gancho.Platform.Input.Input;

namespace Gancho.Game;

/// A scene's conversations between the character and the orb, typed letter by letter into the
/// dialogue panel. A "/" in a sentence ends the conversation after its element, so one script
/// holds several conversations; each starts where the last one stopped.
public sealed class DialogueManager : Behaviour, ISensorEvents
{
    public const char StopMark = '/';
    public const float LetterTime = 0.033f;

    public Dialogue[] dialogue = [];
    public Label? dialogueTextMC;
    public Label? dialogueTextOrb;
    public bool mc;
    public bool mostrandoFrase;
    public SceneObject? dialogueCanvas;
    public SceneObject? dialogueMC;
    public SceneObject? dialogueOrb;
    public TimelinePlayer? timeline;
    public SceneObject? interlocutor;
    public Animator? animInterlocutor;
    public int arrayLeft;
    public int ultimoIndice;
    public bool parar;
    public SceneObject? lampButton;
    public LampButton? lampButtonScript;
    public bool triggeredByLamp;
    public MeuJoystick? joystick;
    public BoxCollider? col;
    public Queue<string> sentences = new();
    /// Optional: shown while a finished sentence waits for the tap.
    public SceneObject? continueHint;

    // The tap that starts a conversation (the lamp's) must not also hurry its first sentence.
    long startedFrame = -1;
    bool pausedLastTick;

    protected override void FirstTick()
    {
        sentences = new Queue<string>();
        animInterlocutor = interlocutor?.GetComponent<Animator>();
        col = GetComponent<BoxCollider>();
        ultimoIndice = 0;
        joystick ??= SceneObject.FindFirst<MeuJoystick>();
    }

    public void SensorEntered(Collider other)
    {
        if (other.obj.tag != "Player" || col is not { enabled: true } || other.obj == obj) return;
        // Reaching a tip makes it the level's current one before it talks.
        timeline.Live()?.GetComponent<CutsceneTrigger>()?.MakeCurrent();
        TriggerDialogue();
    }

    protected override void Tick()
    {
        // The press that resumes the game (the pause panel's button) is not also a tap on the panel.
        bool pausedBefore = pausedLastTick;
        pausedLastTick = GameMaster.isPaused;
        if (!GameInput.primaryActionDown || dialogueCanvas is not { activeInHierarchy: true } || GameMaster.isPaused || pausedBefore) return;
        if (Time.frameCount == startedFrame) return;
        if (mostrandoFrase) mostrandoFrase = false;
        else DisplayNextSentence();
    }

    protected override void LateTick()
    {
        if (continueHint is { } hint && hint.activeSelf == mostrandoFrase) hint.SetActive(!mostrandoFrase);
    }

    public void TriggerDialogue()
    {
        // Every element has been shown: only the lamp, which starts again from 0, can replay it.
        if (ultimoIndice >= dialogue.Length)
        {
            Log.Info($"{obj.path}: the whole dialogue has been shown");
            return;
        }
        startedFrame = Time.frameCount;
        if (joystick.Live() is { } pad)
        {
            pad.HideButtons();
            pad.RightButtonUp();
            pad.LeftButtonUp();
        }
        if (triggeredByLamp) lampButton?.SetActive(false);
        parar = false;
        if (timeline.Live() is { hasLivePlayback: true } t) t.speed = 0;
        if (col is not null) col.enabled = false;
        GameMaster.player?.Parar();
        StartDialogue(dialogue, ultimoIndice);
    }

    public void StartDialogue(Dialogue[] dialogue, int index)
    {
        ultimoIndice = index + 1;
        arrayLeft = dialogue.Length - 1 - index;
        mc = dialogue[index].mc;
        sentences.Clear();
        dialogueCanvas?.SetActive(true);
        dialogueMC?.SetActive(mc);
        dialogueOrb?.SetActive(!mc);
        foreach (var key in dialogue[index].sentences)
            sentences.Enqueue(ActionNames.Fill(LocalisationSystem.GetLocalisedValue(key), GameInput.lastDevice));
        DisplayNextSentence();
    }

    public void DisplayNextSentence()
    {
        mostrandoFrase = true;
        if (sentences.Count > 0)
        {
            var sentence = sentences.Dequeue();
            StopAllRoutines();
            StartRoutine(TypeSentence(sentence));
            return;
        }
        if (arrayLeft <= 0 || parar)
        {
            EndDialogue();
            if (GameMaster.player is { } p) p.enabled = true;
            return;
        }
        StartDialogue(dialogue, ultimoIndice);
    }

    public IEnumerator TypeSentence(string sentence)
    {
        int count = 0;
        var label = mc ? dialogueTextMC : dialogueTextOrb;
        if (label is not null) label.text = "";
        var shown = label is null ? "" : LaidOut(label, sentence.Replace(StopMark.ToString(), ""));
        foreach (char letter in sentence)
        {
            if (letter == StopMark) { parar = true; continue; }
            // The whole sentence's line breaks, so a word never jumps down a line as it is typed.
            if (label is not null) label.text += count < shown.Length ? shown[count] : letter;
            if (count % 2 == 0) AudioManager.Play("Som1");
            count++;
            if (mostrandoFrase) yield return new WaitSeconds(LetterTime);
        }
        mostrandoFrase = false;
        yield return null;
    }

    /// The text with its line breaks where the label will break it, at the label's own size.
    static string LaidOut(Label label, string text)
    {
        if (!label.wrap) return text;
        var fitted = TextFit.FitWrapped(PixelFont.current, text, label.size.X, label.size.Y, label.fontSize, label.minFontSize);
        var joined = string.Join('\n', fitted.lines);
        return joined.Length == text.Length ? joined : text;
    }

    public void EndDialogue()
    {
        dialogueMC?.SetActive(false);
        dialogueOrb?.SetActive(false);
        dialogueCanvas?.SetActive(false);
        if (!parar)
        {
            if (animInterlocutor.Live() is { } orb) orb.Play("OrbDespawn");
            else Log.Error($"{obj.path}: the dialogue ended with no interlocutor to leave");
        }
        if (timeline.Live() is { hasLivePlayback: true } t) t.speed = 1;
        if (lampButton is not null) lampButtonScript.Live()?.ChecarSettings();
        if (joystick.Live() is { } pad)
        {
            pad.ShowButtons();
            Log.Info("show");
        }
    }
}
