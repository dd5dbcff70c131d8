using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;
using GameInput = Gancho.Platform.Input.Input;

namespace Gancho.Tests.Menus;

/// The game booted into its menu (or a level) with scripted keys and pointers on a 1024 × 512
/// window, where widgets sit at their reference pixels. With <c>levels</c> the game's data is
/// copied and the scene list replaced by Boot, Menu, an empty "Intro" and those levels
/// ("Fase1" is the real one, the others empty), so loads by name can be followed.
sealed class MenuWorld : IDisposable
{
    public readonly GameWorld game;
    public readonly ScriptedInput input = new();
    readonly string? copy;

    public MenuWorld(int? savedLevel = null, string[]? levels = null, string systemLanguage = "Portuguese", Action<SettingsStore>? seed = null)
    {
        if (levels is not null) copy = CopyData(levels);
        game = new GameWorld(copy, s =>
        {
            s.SetInt("FirstPlay", 0);
            if (savedLevel is int level) s.SetInt("currentLevel", level);
            seed?.Invoke(s);
        }, systemLanguage);
        GameInput.Install(game.runtime, input);
    }

    public MenuWorld Boot()
    {
        game.Load("Boot");
        game.FramesUntil(() => SceneManager.activeScene.name == "Menu" && !GameMaster.instance!.canvasLoader!.activeSelf);
        return this;
    }

    static string CopyData(string[] levels)
    {
        var root = Directory.CreateTempSubdirectory("gancho-menu-data-").FullName;
        foreach (var file in Directory.GetFiles(GameSetup.DefaultDataRoot, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(GameSetup.DefaultDataRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var names = new[] { "Boot", "Menu", "Intro" }.Concat(levels).ToArray();
        foreach (var name in names.Where(n => !File.Exists(Path.Combine(root, "scenes", n + ".json"))))
            File.WriteAllText(Path.Combine(root, "scenes", name + ".json"), """{ "objects": [] }""");
        File.WriteAllText(Path.Combine(root, "scenes", "list.json"), "[" + string.Join(",", names.Select(n => $"\"scenes/{n}.json\"")) + "]");
        return root;
    }

    public void Frames(int count = 1) => game.Frames(count);

    /// Holds an action for one frame, then lets it go for one.
    public void Press(string action)
    {
        input.Hold(action);
        Frames();
        input.Release(action);
        Frames();
    }

    /// A mouse click on the middle of a widget, where the last frame laid it out.
    public void Click(Widget widget)
    {
        Frames();
        input.Press(0, widget.screenRect.center);
        Frames();
        input.Lift(0);
        Frames();
    }

    public void Click(string path) => Click(Get<Widget>(path));

    public static SceneObject Object(string path)
    {
        var parts = path.Split('/', 2);
        var root = SceneObject.FindByName(parts[0]) ?? throw new InvalidOperationException($"no object {parts[0]}");
        return (parts.Length == 1 ? root : root.Find(parts[1])) ?? throw new InvalidOperationException($"no object {path}");
    }

    public static T Get<T>(string path) where T : class =>
        Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}");

    public static string Text(string path) => Get<Label>(path).text;

    public static bool Shown(string path) => Object(path).activeInHierarchy;

    /// Runs frames until the scene of that name is active and the loading panel is gone.
    public void WaitForScene(string name) =>
        game.FramesUntil(() => SceneManager.activeScene.name == name && GameMaster.instance?.canvasLoader?.activeSelf != true, 240);

    public void Dispose()
    {
        try
        {
            GameInput.Uninstall();
            game.Dispose();
        }
        finally
        {
            if (copy is not null) Directory.Delete(copy, recursive: true);
        }
    }
}
