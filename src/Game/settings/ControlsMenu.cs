using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;
using Raylib_cs;

namespace Gancho.Game;

/// The controls page: every action's keys and pad buttons, several each. "Add" listens for the
/// next key or button (a click or a few quiet seconds give up), "clear" empties a row, "reset"
/// brings the game's bindings back. Changes act at once and are kept in the player's data
/// folder; data/input.json stays the default. A key or button bound to two actions that are
/// used at the same time (one of <see cref="groups"/>) is a conflict: named below the rows,
/// its rows in red.
public sealed class ControlsMenu : Behaviour
{
    public Label? conflictText;
    /// Actions used together, names separated by spaces: in play, in the menus.
    public string[] groups = ["Left Right Jump Grapple Pause", "Up Down Left Right Submit Cancel"];
    /// Real seconds of listening before it gives up.
    public float listenSeconds = 5;

    public readonly List<BindingRow> rows = new();
    BindingRow? listening;
    float listenLeft;
    long listenFrom;
    GameEvents? hub;

    /// The folder the player's bindings go to: the settings store's.
    public static string playerFolder => Path.GetDirectoryName(Settings.store.FilePath) ?? ".";

    protected override void FirstTick()
    {
        obj.CollectComponentsInChildren(rows);
        hub = GameEvents.current;
        if (hub is not null) hub.OnLanguageChange += Refresh;
        Refresh();
    }

    protected override void Enabled() => Refresh();

    protected override void Disabled() => StopListening();

    protected override void Destroyed()
    {
        if (hub is not null) hub.OnLanguageChange -= Refresh;
        StopListening();
    }

    protected override void Tick()
    {
        if (listening is null) return;
        var input = Input.current;
        if (input?.captured is { } caught)
        {
            var row = listening;
            listening = null;
            Add(row.action, caught.key, caught.pad);
            return;
        }
        listenLeft -= Time.unscaledDeltaTime;
        // A click gives up, though not the click that began the listening.
        bool clicked = Time.frameCount > listenFrom && Input.primaryActionDown;
        if (listenLeft <= 0 || clicked || input is not { capturing: true }) StopListening();
    }

    public void Listen(BindingRow row)
    {
        if (Input.current is not { installed: true } input) return;
        listening = row;
        listenLeft = listenSeconds;
        listenFrom = Time.frameCount;
        input.StartCapture();
        Refresh();
    }

    void StopListening()
    {
        if (listening is null) return;
        listening = null;
        Input.current?.StopCapture();
        Refresh();
    }

    public void Clear(BindingRow row)
    {
        StopListening();
        Apply(InputBindings.With(Input.map, row.action, [], []));
    }

    public void ResetToDefaults()
    {
        StopListening();
        Apply(Defaults());
    }

    void Add(string action, KeyboardKey? key, PadButton? pad)
    {
        var a = Input.map.actions.FirstOrDefault(x => x.name == action);
        if (a is null) return;
        var keys = key is { } k ? a.keys.Append(k) : a.keys;
        var buttons = pad is { } b ? a.pad.Append(b) : a.pad;
        Apply(InputBindings.With(Input.map, action, keys, buttons));
    }

    static InputMap Defaults() => InputMap.Load(Assets.root);

    void Apply(InputMap map)
    {
        Input.current?.ReplaceMap(map);
        InputBindings.Save(playerFolder, map, Defaults());
        Refresh();
    }

    public void Refresh()
    {
        var map = Input.map;
        var conflicts = Conflicts(map, groups);
        foreach (var row in rows)
            row.Show(map, row == listening, conflicts.Any(c => c.actions.Contains(row.action)));
        if (conflictText is not null)
            conflictText.text = conflicts.Count == 0 ? "" : LocalisationSystem.GetLocalisedValue("key_controls_conflict") + " "
                + string.Join("; ", conflicts.Select(c => c.binding + ": " + string.Join(", ", c.actions.Select(ActionName))));
    }

    string ActionName(string action) =>
        rows.FirstOrDefault(r => r.action == action) is { nameKey.Length: > 0 } row ? LocalisationSystem.GetLocalisedValue(row.nameKey) : action;

    /// Every key or button bound to more than one action of a group, in the map's order.
    public static List<(string binding, string[] actions)> Conflicts(InputMap map, string[] groups)
    {
        var found = new List<(string binding, string[] actions)>();
        foreach (var group in groups)
        {
            var names = group.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var actions = map.actions.Where(a => names.Contains(a.name)).ToList();
            var bindings = actions.SelectMany(a => a.keys.Select(k => BindingNames.Of(k)).Concat(a.pad.Select(b => BindingNames.Of(b))).Distinct().Select(n => (n, a.name)));
            foreach (var g in bindings.GroupBy(x => x.n))
            {
                var users = g.Select(x => x.Item2).Distinct().ToArray();
                if (users.Length > 1 && !found.Any(f => f.binding == g.Key && f.actions.SequenceEqual(users))) found.Add((g.Key, users));
            }
        }
        return found;
    }
}
