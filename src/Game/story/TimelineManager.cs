using Gancho.Platform.Animation;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// Plays a chain of up to three cutscenes on one player. The second and third drive the objects
/// the first was bound to, track by track; the first's empty tracks animate the character, who
/// is not part of the scene.
public sealed class TimelineManager : Behaviour
{
    public TimelinePlayer? director;
    public int currentCutscene;
    public Timeline? cutscene2;
    public Timeline? cutscene3;
    public List<object?> playableBindings = new();

    protected override void FirstTick()
    {
        director = GetComponent<TimelinePlayer>();
        currentCutscene = 1;
        if (director is null) { Log.Error($"{obj.path}: TimelineManager without a TimelinePlayer"); return; }
        var playerAnimator = GameMaster.player?.obj.GetComponentInChildren<Animator>(includeInactive: true);
        foreach (var track in director.outputs)
        {
            if (director.GetBinding(track) is null && playerAnimator is not null) director.SetBinding(track, playerAnimator);
            playableBindings.Add(director.GetBinding(track));
        }
    }

    public void PlayNextCutscene()
    {
        if (director.Live() is not { } d) { Log.Error($"{obj.path}: no cutscene player to play the next cutscene on"); return; }
        int c = currentCutscene;
        currentCutscene = c + 1;
        var next = c switch { 1 => cutscene2, 2 => cutscene3, _ => null };
        d.Stop();
        d.asset = next;
        if (next is not null)
        {
            var tracks = d.outputs;
            for (int i = 0; i < tracks.Count; i++)
            {
                if (i >= playableBindings.Count)
                {
                    Log.Error($"{obj.path}: {next.path} has track {i} ({tracks[i].name}) but the first cutscene bound only {playableBindings.Count}; not started");
                    return;
                }
                d.SetBinding(i, playableBindings[i]);
            }
        }
        d.Play();
    }
}
