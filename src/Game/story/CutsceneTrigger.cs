using Gancho.Platform.Animation;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// Starts a level's cutscene when the character first walks into the trigger's sensor, or at
/// the respawn after its numMortes-th death in the level; once per installation, remembered in
/// the settings store under the scene's name.
public sealed class CutsceneTrigger : Behaviour, ISensorEvents
{
    public int numMortes;
    public int mortes;
    public SceneObject? dad;
    public TimelinePlayer? director;
    public BoxCollider? col;
    public bool jaMostrou;
    public string nomeCena = "";

    GameEvents? subscribedTo;

    static SettingsStore store => Settings.store;

    protected override void Created() => GameMaster.cutsceneTrigger = this;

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
        if (!store.HasKey(SettingsKeys.CutsceneSeen(nomeCena))) IniciarCutscene();
        col.enabled = false;
    }

    public void ContarMorte() => mortes++;

    public void ChecarCutscene()
    {
        if (mortes < numMortes || jaMostrou || store.HasKey(SettingsKeys.CutsceneSeen(nomeCena))) return;
        jaMostrou = true;
        IniciarCutscene();
    }

    public void IniciarCutscene()
    {
        GameMaster.player?.Parar();
        if (director.Live() is { } d) d.Play();
        store.SetInt(SettingsKeys.CutsceneSeen(nomeCena), 1);
    }
}
