/*
 * Checks that text follows the chosen language: labels bound to a key, the toggles of the language
 * page, and the choice read back at the next start. The constructor boots a game and counts the
 * announcements of its event hub in raised. Setting LocalisationSystem.language by hand only
 * prepares a state; the page's Save sets it from the toggle that is on, stores it and announces
 * it, and the labels reload on that announcement. Language, hub and settings store are reached
 * through static members, so a test must finish its setup before the page or the labels run their
 * first frame.
 */
using Gancho.Game;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;
using Gancho.Tests.Storage;
using Xunit;

namespace Gancho.Tests.Localisation;

/// Labels and the language page over the shipped table, with the hub of a booted game.
public sealed class LocalisedTextTests : IDisposable
{
    readonly GameWorld world = new(seedSettings: s => s.SetInt("FirstPlay", 0));
    readonly GameEvents hub;
    /// <summary>
    /// xUnit makes a new instance for each test, so the count starts at zero, and the handler is
    /// added after the boot, so nothing announced while booting is in it.
    /// </summary>
    int raised;

    public LocalisedTextTests()
    {
        world.Load("Boot");
        hub = GameEvents.current!;
        hub.OnLanguageChange += () => raised++;
    }

    public void Dispose() => world.Dispose();

    static Label Text(string key, SceneObject? parent = null)
    {
        var o = new SceneObject("Text");
        if (parent is not null) o.SetParent(parent);
        var label = o.AddComponent<Label>();
        // The key is set before the component is attached. Callers run a frame before they read
        // the text.
        o.AddComponent(new TextLocaliserUI { key = key });
        return label;
    }

    [Fact]
    public void LabelsReloadInTheFrameOfTheChangeHiddenOrNotUntilDestroyed()
    {
        var shown = Text("key_menu_7");
        var panel = new SceneObject("Panel");
        var hidden = Text("key_menu_3", panel);
        var missing = Text("no_such_key");
        var gone = Text("key_menu_1");
        world.Frames(1);
        // Hidden only after a frame in which it was active, so its text is loaded once and the
        // later reload has to reach it while inactive.
        panel.SetActive(false);
        Assert.Equal(("Voltar", "Sair", "", "Fases"), (shown.text, hidden.text, missing.text, gone.text));

        // The test keeps its reference to the label: "Fases" staying Portuguese below shows that
        // the destroyed text no longer listens.
        SceneObject.Destroy(gone.obj);
        world.Frames(1);
        LocalisationSystem.language = LocalisationSystem.Language.English;
        // No frame runs between this call and the assertion, so the reload has to happen inside
        // the announcement itself.
        hub.LanguageChange();
        Assert.Equal(("Back", "Quit", "", "Fases"), (shown.text, hidden.text, missing.text, gone.text));
    }

    (LanguagesMenu page, Toggle pt, Toggle en) Page(string englishName = "English", bool inGroup = true)
    {
        var o = new SceneObject("Languages");
        var group = inGroup ? o.AddComponent<ToggleGroup>() : null;
        Toggle Make(string name)
        {
            var t = new SceneObject(name);
            t.SetParent(o);
            var toggle = t.AddComponent<Toggle>();
            toggle.group = group;
            return toggle;
        }
        var pt = Make("Portuguese");
        var en = Make(englishName);
        // Added last, when its toggles are already children with their final names, since a toggle
        // stands for the language its object is named after.
        var page = o.AddComponent<LanguagesMenu>();
        return (page, pt, en);
    }

    [Fact]
    public void ThePageSwitchesOnTheCurrentLanguageWithoutChoosingIt()
    {
        LocalisationSystem.language = LocalisationSystem.Language.English;
        // Without a group, English going on cannot switch Portuguese off. Both being on afterwards
        // shows that the page only adds the current language's toggle.
        var (page, pt, en) = Page(inGroup: false);
        int notified = 0;
        en.valueChanged += _ => notified++;
        pt.isOn = true;
        world.Frames(1);
        Assert.Equal((true, true), (pt.isOn, en.isOn));
        Assert.Equal(new[] { pt, en }, page.toggles);
        // Opening the page stores nothing and tells nobody.
        Assert.Equal(0, notified);
        Assert.False(world.store.HasKey("Language"));
        Assert.Equal(0, raised);
    }

    [Fact]
    public void SavingAppliesTheToggleThatIsOnStoresItAndReloadsEveryText()
    {
        var (page, pt, en) = Page();
        var label = Text("key_menu_8");
        world.Frames(1);
        Assert.True(pt.isOn);

        // The group switches Portuguese off here, which leaves Save one toggle to find.
        en.isOn = true;
        page.Save();
        Assert.Equal(LocalisationSystem.Language.English, LocalisationSystem.language);
        Assert.Equal("English", world.store.GetString("Language"));
        Assert.Equal("Continue", label.text);
        Assert.Equal(1, raised);

        // With none on the language stays, and is still stored and reloaded.
        en.group!.allowSwitchOff = true;
        en.isOn = false;
        page.Save();
        Assert.Equal(LocalisationSystem.Language.English, LocalisationSystem.language);
        Assert.Equal("English", world.store.GetString("Language"));
        Assert.Equal(2, raised);
    }

    [Fact]
    public void AToggleNamedAfterNoLanguageIsReportedAndChangesNothing()
    {
        using var log = new LogCapture();
        // Only the case differs from "English", so names have to match exactly. Save then keeps
        // Portuguese, but still stores and announces it.
        var (page, _, wrong) = Page(englishName: "english");
        world.Frames(1);
        wrong.isOn = true;
        page.Save();
        Assert.Equal(LocalisationSystem.Language.Portuguese, LocalisationSystem.language);
        Assert.Equal("Portuguese", world.store.GetString("Language"));
        Assert.Equal(1, raised);
        Assert.Contains(log.At(LogLevel.Error), l => l.Contains("Languages/english"));
    }

    [Fact]
    public void AChosenLanguageIsTheFirstScreensNextTime()
    {
        var (page, _, en) = Page();
        world.Frames(1);
        en.isOn = true;
        page.Save();
        // Writes the store to disk; without this the second store opened below would have no
        // choice to find.
        world.store.Save();

        // The next start reads the store from disk, on a Portuguese device.
        LocalisationSystem.language = LocalisationSystem.Language.Portuguese;
        // A second store on the same folder: with the language set back to Portuguese, English can
        // only come from the file, through ConfigurarSettings.
        Settings.store = SettingsStore.Open(world.dataDir);
        GameMaster.instance!.ConfigurarSettings();
        Assert.Equal(LocalisationSystem.Language.English, LocalisationSystem.language);
    }
}
