using Gancho.Platform.Animation;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// Starts a level's cutscene when the character first walks into the trigger's sensor, or at
/// the respawn after its numMortes-th death in the level; once per installation, remembered in
/// the settings store under the scene's name.
/// A level may hold several tips, each with its trigger: the first created is the level's current
/// one, and a later tip becomes current when the character reaches it, so the deaths that count
/// towards a tip's cutscene are the ones met since that tip.
public sealed class CutsceneTrigger : Behaviour, ISensorEvents
{
    public int numMortes;
    public int mortes;
    public SceneObject? dad;
    public TimelinePlayer? director;
    public BoxCollider? col;
    public bool jaMostrou;
    public string nomeCena = "";
    /// Set when another trigger of the scene was created first: this one is a later tip.
    public bool laterTip;

    GameEvents? subscribedTo;

    static SettingsStore store => Settings.store;

    /// The settings key that remembers this trigger's cutscene as seen.
    public string seenKey => SettingsKeys.CutsceneSeen(nomeCena.Length > 0 ? nomeCena : SceneManager.activeScene.name, laterTip ? obj.name : null);

    protected override void Created()
    {
        laterTip = GameMaster.cutsceneTrigger is { } first && first.obj.scene == obj.scene;
        if (!laterTip) GameMaster.cutsceneTrigger = this;
    }

    /// Makes this the level's current tip: the one whose cutscene the next deaths bring, and
    /// whose lamp is shown.
    public void MakeCurrent()
    {
        var before = GameMaster.cutsceneTrigger;
        if (before == this) return;
        before?.GetComponent<LampButton>()?.Hide();
        GameMaster.cutsceneTrigger = this;
        mortes = 0;
        GetComponent<LampButton>()?.ChecarSettings();
    }

    protected override void FirstTick()
    {
        director = dad?.GetComponent<TimelinePlayer>();
        if (director is null) Log.Error($"{obj.path}: no cutscene player on \"{dad?.path ?? "(dad not set)"}\"");
        col = GetComponent<BoxCollider>();
        subscribedTo = GameEvents.current;
        if (subscribedTo is not null) subscribedTo.OnPlayerDeath += ContarMorte;
        nomeCena = SceneManager.activeScene.name;
    }

    protected override void Destroyed()
    {
        if (subscribedTo is not null) subscribedTo.OnPlayerDeath -= ContarMorte;
        subscribedTo = null;
    }

    public void SensorEntered(Collider other)
    {
        if (other.obj.tag != "Player" || col is not { enabled: true }) return;
        if (!store.HasKey(seenKey)) IniciarCutscene();
        col.enabled = false;
    }

    public void ContarMorte()
    {
        if (GameMaster.cutsceneTrigger == this) mortes++;
    }

    public void ChecarCutscene()
    {
        if (mortes < numMortes || jaMostrou || store.HasKey(seenKey)) return;
        jaMostrou = true;
        IniciarCutscene();
    }

    public void IniciarCutscene()
    {
        GameMaster.player?.Parar();
        if (director.Live() is { } d) d.Play();
        store.SetInt(seenKey, 1);
    }
}
