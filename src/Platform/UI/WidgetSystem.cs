using System.Numerics;
using Gancho.Platform.Input;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Platform.UI;

/// A run's widgets: one layout shared by pointer routing and drawing, focus, and the frame's
/// input handed to the widgets in phase 2, right after input is read, in this order:
///  1. pointers that moved: the objects they left get exit, then the ones they reached get enter;
///  2. pointers that went down: down on the object under them (entered just before);
///  3. pointers that went up: up on the object they went down on, a click when they are still
///     over it, then exit;
///  4. buttons pressed by an input action;
///  5. typing into the field being edited, or else focus moves (arrows, d-pad) and Submit.
/// A pointer reaches the topmost widget under it (later canvases, later siblings and children
/// are on top) and, from that widget's object upwards, the first object with an enabled
/// <see cref="IPointerHandler"/>. An object is entered by its first pointer and left by its last,
/// so two fingers on one arrow do not leave it when one slides off. Hidden objects get nothing.
public sealed class WidgetSystem : RunSystem, IScreenOverlay
{
    sealed class Track
    {
        public int id;
        public Vector2 position;
        public SceneObject? over;
        public SceneObject? press;
        public bool seen;
    }

    readonly Dictionary<int, Track> tracks = new();
    readonly List<Track> order = new();
    readonly List<(SceneObject obj, int pointer)> hovered = new();
    readonly List<(SceneObject obj, int pointer)> next = new();
    readonly List<Track> lifted = new();
    readonly List<Track> arrived = new();
    readonly HashSet<Button> actionPressed = new();
    readonly List<Button> releasing = new();
    Selectable? focus;
    InputSystem input = null!;

    /// The layout pointers are routed through and widgets drawn from.
    public readonly UiLayout layout = new();

    /// The widget the keyboard and pad work on; none until a press or a navigation key.
    public Selectable? focused => focus is { isActiveAndEnabled: true, interactable: true } ? focus : null;

    /// The focus outline shows after keyboard or pad navigation, not after a pointer press.
    public bool focusVisible { get; private set; }

    public TextInput? editing { get; private set; }

    public void Focus(Selectable? selectable, bool visible = true)
    {
        if (editing is not null && editing != selectable) StopEditing();
        focus = selectable;
        focusVisible = visible && selectable is not null;
    }

    internal void StartEditing(TextInput field)
    {
        if (editing == field) return;
        if (editing is not null) StopEditing();
        focus = field;
        editing = field;
        field.StartedEditing();
    }

    void StopEditing()
    {
        var field = editing;
        editing = null;
        if (field is { isDestroyed: false }) field.EndedEditing();
    }

    protected internal override void Started()
    {
        input = run.Get<InputSystem>();
        input.Installed += Reset;
        run.TryGet<RenderingSystem>()?.AddOverlay(this);
    }

    void Reset()
    {
        tracks.Clear();
        hovered.Clear();
        actionPressed.Clear();
        layout.Invalidate();
        focus = null;
        editing = null;
        focusVisible = false;
    }

    protected internal override void Widgets()
    {
        if (!input.installed) return;
        var state = input.state;
        layout.Update(run, state.windowSize.X, state.windowSize.Y);
        if (state.pointers.Count > 0 || tracks.Count > 0) Pointers(state.pointers);
        // Buttons pressed by actions and focus moves only react to an action going down or up.
        if (input.actionsChanged || actionPressed.Count > 0) PressActions(input.actionsChanged);
        if (editing is not null && !(editing.isActiveAndEnabled && editing.interactable)) StopEditing();
        if (editing is not null)
        {
            // What follows a Tab in the same frame goes on into the next field.
            for (int at = 0; editing is not null && at < state.typed.Length;)
                EndEdit(editing, editing.Type(state.typed, ref at));
        }
        else if (input.actionsChanged || input.anyRepeat) Navigate();
    }

    // Enter submits the field; Tab moves editing to the next field of its canvas in layout order.
    void EndEdit(TextInput field, TextInput.Outcome outcome)
    {
        if (outcome == TextInput.Outcome.Editing) return;
        var next = outcome switch
        {
            TextInput.Outcome.NextField => Neighbour(field, +1),
            TextInput.Outcome.PreviousField => Neighbour(field, -1),
            _ => null,
        };
        StopEditing();
        if (outcome == TextInput.Outcome.Submitted)
        {
            try { field.Submitted(); }
            catch (Exception ex) { Log.Error($"{field}: submit failed: {ex}"); }
        }
        if (next is not null)
        {
            StartEditing(next);
            focusVisible = true;
        }
    }

    TextInput? Neighbour(TextInput field, int step)
    {
        var fields = new List<TextInput>();
        Canvas? canvas = null;
        foreach (var w in layout.widgets)
            if (w.widget == field) canvas = w.canvas;
        foreach (var w in layout.widgets)
            if (w.canvas == canvas && w.widget is TextInput { interactable: true, isActiveAndEnabled: true } t) fields.Add(t);
        int at = fields.IndexOf(field);
        if (at < 0 || fields.Count < 2) return null;
        return fields[(at + step + fields.Count) % fields.Count];
    }

    /// Draws the widgets over the world at window resolution. What changed since the input
    /// phase (a panel shown by a tick) is laid out now, and pointers use that layout next frame.
    public void DrawOverlay(UiPainter painter, int windowWidth, int windowHeight)
    {
        LayOutForDrawing(windowWidth, windowHeight);
        foreach (var w in layout.widgets)
            if (!w.canvas.hidden) w.widget.DrawWidget(painter, w.rect, w.scale);
    }

    internal void LayOutForDrawing(int windowWidth, int windowHeight) => layout.Update(run, windowWidth, windowHeight);

    // ---- pointers ----

    void Pointers(List<Pointer> pointers)
    {
        foreach (var t in tracks.Values) t.seen = false;
        arrived.Clear();
        foreach (var p in pointers)
        {
            if (!tracks.TryGetValue(p.id, out var t))
            {
                tracks[p.id] = t = new Track { id = p.id };
                arrived.Add(t);
            }
            t.seen = true;
            t.position = p.position;
        }
        lifted.Clear();
        order.Clear();
        order.AddRange(tracks.Values);
        order.Sort(static (a, b) => a.id.CompareTo(b.id));
        foreach (var t in order)
            if (!t.seen) lifted.Add(t);

        // 1. Lifted pointers stay where they were until their release; the others may have moved.
        foreach (var t in order)
            if (t.seen) t.over = Receiver(t.position);
        next.Clear();
        foreach (var t in order)
            if (t.over is not null && !Has(next, t.over)) next.Add((t.over, t.id));
        Rehover();

        // 2. Presses.
        foreach (var t in arrived)
        {
            t.press = t.over;
            var selectable = t.over?.GetComponent<Selectable>();
            if (selectable is TextInput field) StartEditing(field);
            else Focus(selectable, visible: false);
            if (t.over is not null) Deliver(t.over, Kind.Down, t);
        }

        // 3. Releases.
        foreach (var t in lifted)
        {
            if (t.press is null) continue;
            Deliver(t.press, Kind.Up, t);
            if (t.over == t.press) Click(t.press);
        }
        if (lifted.Count > 0)
        {
            next.Clear();
            foreach (var t in order)
                if (t.seen && t.over is not null && !Has(next, t.over)) next.Add((t.over, t.id));
            Rehover();
            foreach (var t in lifted) tracks.Remove(t.id);
        }
    }

    // Exits for what is no longer hovered, then enters for what newly is.
    void Rehover()
    {
        foreach (var (obj, pointer) in hovered)
            if (!Has(next, obj)) Deliver(obj, Kind.Exit, tracks.GetValueOrDefault(pointer) ?? new Track { id = pointer });
        foreach (var (obj, pointer) in next)
            if (!Has(hovered, obj)) Deliver(obj, Kind.Enter, tracks[pointer]);
        hovered.Clear();
        hovered.AddRange(next);
    }

    static bool Has(List<(SceneObject obj, int pointer)> list, SceneObject obj)
    {
        foreach (var (o, _) in list)
            if (o == obj) return true;
        return false;
    }

    /// The object that takes a pointer at this position, or none.
    SceneObject? Receiver(Vector2 position)
    {
        var widgets = layout.widgets;
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            var w = widgets[i];
            if (!w.widget.raycastTarget || !w.rect.Contains(position)) continue;
            for (var o = w.widget.obj; o is not null; o = o.parent)
            {
                bool handles = false;
                foreach (var c in o.Components)
                {
                    if (!c.isActiveAndEnabled) continue;
                    if (c is Selectable { interactable: false }) return null;
                    if (c is IPointerHandler) handles = true;
                }
                if (handles) return o;
                if (o == w.canvas.obj) break;
            }
            return null;
        }
        return null;
    }

    enum Kind { Down, Up, Enter, Exit }

    void Deliver(SceneObject obj, Kind kind, Track from) =>
        Deliver(obj, kind, new PointerEvent(from.id, from.position, obj));

    void Deliver(SceneObject obj, Kind kind, PointerEvent e)
    {
        var copy = obj.Components.Rent(out int count);
        for (int i = 0; i < count; i++)
        {
            var c = copy[i];
            if (c is not IPointerHandler h || !c.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Down: h.PointerDown(e); break;
                    case Kind.Up: h.PointerUp(e); break;
                    case Kind.Enter: h.PointerEnter(e); break;
                    default: h.PointerExit(e); break;
                }
            }
            catch (Exception ex) { Log.Error($"{c}: pointer {kind.ToString().ToLowerInvariant()} failed: {ex}"); }
        }
        ListView<Behaviour>.Return(copy);
    }

    void Click(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray())
            if (c is Selectable { isActiveAndEnabled: true, interactable: true } s) Run(s, static x => x.Click());
    }

    void Run(Selectable s, Action<Selectable> what)
    {
        try { what(s); }
        catch (Exception ex) { Log.Error($"{s}: click failed: {ex}"); }
    }

    // ---- buttons pressed by actions ----

    // Presses come only with an action going down; a held press is checked every frame, as its
    // button may be switched off while held.
    void PressActions(bool changed)
    {
        if (changed)
        {
            foreach (var w in layout.widgets)
            {
                if (w.widget is not Button { pressAction: { Length: > 0 } action } b || actionPressed.Contains(b)) continue;
                if (b.interactable && input.GetButtonDown(action))
                {
                    actionPressed.Add(b);
                    Deliver(b.obj, Kind.Down, new PointerEvent(-1, w.rect.center, b.obj));
                }
            }
        }
        if (actionPressed.Count == 0) return;
        releasing.Clear();
        releasing.AddRange(actionPressed);
        foreach (var b in releasing)
        {
            if (b.isDestroyed || !b.isActiveAndEnabled) { actionPressed.Remove(b); continue; }
            if (input.GetButton(b.pressAction ?? "")) continue;
            actionPressed.Remove(b);
            Deliver(b.obj, Kind.Up, new PointerEvent(-1, b.screenRect.center, b.obj));
            if (b.interactable) Run(b, static x => x.Click());
        }
    }

    // ---- focus ----

    static readonly (string action, Vector2 direction)[] directions =
        [("Up", new(0, -1)), ("Down", new(0, 1)), ("Left", new(-1, 0)), ("Right", new(1, 0))];

    void Navigate()
    {
        var map = input.map;
        foreach (var (action, dir) in directions)
            if (map.IndexOf(action) >= 0 && input.GetButtonRepeat(action))
            {
                Move(dir);
                return;
            }
        if (input.actionsChanged && map.IndexOf("Submit") >= 0 && input.GetButtonDown("Submit") && focused is { } f)
        {
            focusVisible = true;
            Run(f, static x => x.Click());
        }
    }

    static bool Navigable(LaidOutWidget w, out Selectable s)
    {
        s = (w.widget as Selectable)!;
        return s is { navigable: true, interactable: true, isActiveAndEnabled: true };
    }

    /// Moves focus to the nearest navigable widget in that direction, favouring ones in line;
    /// with nothing focused, focuses the top-left one of the topmost canvas.
    void Move(Vector2 dir)
    {
        var from = focused;
        if (from is null || !Listed(from))
        {
            Selectable? first = null;
            Canvas? top = null;
            foreach (var w in layout.widgets)
            {
                if (!Navigable(w, out var s)) continue;
                if (top != w.canvas) { top = w.canvas; first = null; }
                if (first is null || Before(w.rect, first.screenRect)) first = s;
            }
            if (first is not null) Focus(first);
            return;
        }
        var origin = from.screenRect.center;
        Selectable? best = null;
        float bestCost = float.MaxValue;
        foreach (var w in layout.widgets)
        {
            if (!Navigable(w, out var s) || s == from) continue;
            var d = w.rect.center - origin;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(dir.X * d.Y - dir.Y * d.X);
            // Only what lies within 45 degrees of the direction: Right at a row's end stays put.
            if (along <= 0.5f || across > along) continue;
            float cost = along + 2 * across;
            if (cost < bestCost) { bestCost = cost; best = s; }
        }
        Focus(best ?? from);
    }

    static bool Before(ScreenRect a, ScreenRect b) => a.y < b.y - 0.5f || (MathF.Abs(a.y - b.y) <= 0.5f && a.x < b.x);

    bool Listed(Selectable s)
    {
        foreach (var w in layout.widgets)
            if (w.widget == s) return true;
        return false;
    }
}
