/*
 * Opens the menu's character page with a chosen saved level and checks which skins can be picked,
 * what a pick stores and how the buttons then look. The tests reach the page through Open and the
 * settings page's Character button, then read the result from scene objects by path, from the
 * settings store and from GameMaster.characterSkin. The paths are plain text, so renaming an
 * object in the menu scene breaks these tests.
 */
using Gancho.Game;
using Gancho.Platform.UI;
using Gancho.Tests.Menus;
using Xunit;

namespace Gancho.Tests.Desktop;

/// The character page: skins locked until the saved level reaches their unlock level, the
/// chosen one stored and darkened, captions following the language.
public sealed class CharacterPageTests
{
    const string Page = "MenuCanvas/CharacterPage";
    const string Skins = Page + "/Skins/";

    /// <summary>
    /// The seed goes to the constructor, so its settings are stored before Boot starts the menu.
    /// </summary>
    static MenuWorld Open(int savedLevel, Action<Platform.Storage.SettingsStore>? seed = null)
    {
        var w = new MenuWorld(savedLevel, seed: seed).Boot();
        MenuWorld.Object("MenuCanvas/SettingsPage").SetActive(true);
        w.Click("MenuCanvas/SettingsPage/Character");
        Assert.True(MenuWorld.Shown(Page));
        return w;
    }

    static CharacterSkinButton Skin(string name) => MenuWorld.Get<CharacterSkinButton>(Skins + name);

    [Theory]
    [InlineData(0, "Gancho", "Gancho", true)]            // unlock level 0: open from the start
    [InlineData(4, "Noite", "Desbloqueie na fase 5", false)]
    [InlineData(5, "Noite", "Noite", true)]
    [InlineData(14, "Brasa", "Desbloqueie na fase 15", false)]
    [InlineData(30, "Musgo", "Musgo", true)]
    public void ASkinOpensAtItsUnlockLevel(int savedLevel, string skin, string caption, bool open)
    {
        using var w = Open(savedLevel);
        Assert.Equal(caption, MenuWorld.Text(Skins + skin + "/Caption"));
        Assert.Equal(open, Skin(skin).toggle!.interactable);
        Assert.Equal(open, Skin(skin).buttonImage!.color == System.Numerics.Vector4.One);

        // A locked skin cannot be chosen by a click.
        w.Click(Skins + skin);
        // A name is stored just for an open skin other than Gancho: level 5 with Noite expects
        // Noite, level 4 expects none. Gancho is the default and already on, so clicking it stores
        // no name either.
        Assert.Equal(open && skin != "Gancho" ? skin : "", w.game.store.GetString("characterSkin"));
    }

    [Fact]
    public void ChoosingASkinStoresItAndSwapsThePanels()
    {
        using var w = Open(30);
        var gancho = Skin("Gancho");
        Assert.True(gancho.toggle!.isOn);                    // the stored (default) look
        Assert.Same(gancho.darkPanel, gancho.panel!.sprite);

        // Opening the page took a click too, so the sound is stopped here to make the last check
        // prove that the skin's click plays it.
        AudioManager.Stop("MenuSelect");
        w.Click(Skins + "Brasa");
        var brasa = Skin("Brasa");
        Assert.Equal("Brasa", w.game.store.GetString("characterSkin"));
        Assert.Equal("Brasa", GameMaster.characterSkin);
        Assert.Same(brasa.darkPanel, brasa.panel!.sprite);
        Assert.False(gancho.toggle.isOn);
        Assert.Same(gancho.lightPanel, gancho.panel.sprite);
        Assert.True(AudioManager.IsPlaying("MenuSelect"));
    }

    [Theory]
    [InlineData("Musgo", "Musgo")]
    [InlineData("NoSuchSkin", null)]                       // matches no button: toggles stay as the scene set them
    public void TheStoredSkinIsSwitchedOnWhenThePageOpens(string stored, string? on)
    {
        using var w = Open(30, s => s.SetString("characterSkin", stored));
        // With an unknown stored name, on is null and equals no button's name, so the four toggles
        // must be off.
        foreach (var name in new[] { "Gancho", "Noite", "Brasa", "Musgo" })
            Assert.Equal(name == on, Skin(name).toggle!.isOn);
        if (on is not null) Assert.Same(Skin(on).darkPanel, Skin(on).panel!.sprite);
    }

    [Fact]
    public void ChangingTheLanguageRelabelsEverySkinHintsIncluded()
    {
        using var w = Open(10);
        // The language is static and outlives this world, so it is put back even when a check
        // fails; other tests expect Portuguese texts.
        try
        {
            // The page is hidden while the language changes, so its captions must be renewed on
            // reopening. At level 10 Noite (5) shows its name, Brasa (15) and Musgo (25) their
            // hints.
            MenuWorld.Object(Page).SetActive(false);
            MenuWorld.Object("MenuCanvas/SettingsPage").SetActive(true);
            w.Click("MenuCanvas/SettingsPage/English");
            MenuWorld.Object("MenuCanvas/SettingsPage").SetActive(false);
            MenuWorld.Object(Page).SetActive(true);
            w.Frames();
            Assert.Equal(("Night", "Unlocks at level 15", "Unlocks at level 25"),
                (MenuWorld.Text(Skins + "Noite/Caption"), MenuWorld.Text(Skins + "Brasa/Caption"), MenuWorld.Text(Skins + "Musgo/Caption")));
        }
        finally { LocalisationSystem.language = LocalisationSystem.Language.Portuguese; }
    }
}
