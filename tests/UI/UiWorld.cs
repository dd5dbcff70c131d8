using Gancho.Platform.Hosting;
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;
using GameInput = Gancho.Platform.Input.Input;

namespace Gancho.Tests.UI;

/// A headless runtime with one canvas laid out 1:1 on a 1000 × 500 virtual window, and scripted
/// input read through the game's own input.json. Widgets are placed by their top-left corner.
sealed class UiWorld : IDisposable
{
    public static readonly Vector2 Window = new(1000, 500);

    readonly string dir = Directory.CreateTempSubdirectory("gancho-ui-").FullName;
    public readonly Runtime runtime;
    public readonly ScriptedInput input = new() { windowSize = Window };
    public readonly SceneObject canvas;

    public UiWorld()
    {
        runtime = Run.Start(dir);
        runtime.CreateScene("T");
        GameInput.Install(runtime, input, InputMap.Load(GameSetup.DefaultDataRoot));
        canvas = new SceneObject("Canvas");
        canvas.AddComponent(new Canvas { referenceSize = Window });
    }

    public T Add<T>(string name, float x, float y, float w = 100, float h = 40, SceneObject? parent = null, Action<T>? setup = null)
        where T : Widget, new()
    {
        var o = new SceneObject(name);
        o.SetParent(parent ?? canvas, keepWorldPosition: false);
        var widget = new T { anchor = Vector2.Zero, pivot = Vector2.Zero, offset = new Vector2(x, y), size = new Vector2(w, h) };
        setup?.Invoke(widget);
        o.AddComponent(widget);
        return widget;
    }

    /// A widget's centre, where a finger would press it.
    public static Vector2 At(Widget w) => new(w.offset.X + w.size.X / 2, w.offset.Y + w.size.Y / 2);

    /// Builds an object tree from scene-file JSON under the canvas, as the loader would.
    public SceneObject FromJson(string json) =>
        SceneObject.Instantiate(Template.FromJson("test", json), Vector3.Zero, 0, canvas);

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) runtime.RunFrame(1 / 60f);
    }

    public void Dispose()
    {
        try
        {
            GameInput.Uninstall();
            runtime.Shutdown();
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

/// Records the pointer events of its object as "name.Kind#pointer".
public sealed class PointerLog : Behaviour, IPointerHandler
{
    // Per thread: UI tests run side by side.
    [ThreadStatic] static List<string>? log;
    public static List<string> events => log ??= new();
    public bool withPointer;

    void Add(string kind, PointerEvent e) => events.Add(withPointer ? $"{name}.{kind}#{e.pointerId}" : $"{name}.{kind}");
    public void PointerDown(PointerEvent e) => Add("Down", e);
    public void PointerUp(PointerEvent e) => Add("Up", e);
    public void PointerEnter(PointerEvent e) => Add("Enter", e);
    public void PointerExit(PointerEvent e) => Add("Exit", e);
}

/// The far end of named callbacks: records what was called, with its argument.
public sealed class CallbackProbe : Behaviour
{
    [ThreadStatic] static List<string>? log;
    public static List<string> calls => log ??= new();

    public void OnTouch() => calls.Add($"{name}.OnTouch");
    public void Hover(bool hover) => calls.Add($"{name}.Hover({hover})");
    public void Number(int n) => calls.Add($"{name}.Number({n})");
    public void Changed(bool on) => calls.Add($"{name}.Changed({on})");
    public void Text(string text) => calls.Add($"{name}.Text({text})");
}
