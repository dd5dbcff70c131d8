using Gancho.Game;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Tests.Storage;
using Xunit;

namespace Gancho.Tests.Localisation;

public sealed class LocalisationTableTests : IDisposable
{
    const string Header = "\"key\",\"pt\",\"en\"\n";

    readonly string dir = Directory.CreateTempSubdirectory("gancho-loc-").FullName;
    readonly string previousRoot = Assets.root;
    readonly LocalisationSystem.Language previousLanguage = LocalisationSystem.language;

    public void Dispose()
    {
        Assets.root = previousRoot;
        LocalisationSystem.language = previousLanguage;
        LocalisationSystem.isInit = false;
        Directory.Delete(dir, recursive: true);
    }

    static Dictionary<string, string> Column(string csv, string attribute) =>
        new CSVLoader { csvFile = csv }.GetDictionaryValues(attribute);

    public static TheoryData<string, string, string, string> Rows => new()
    {
        // row, key, its Portuguese text, its English text
        { "k,\"olá, mundo\",\"hello, world\"", "k", "olá, mundo", "hello, world" },
        { "k,olá,hello, world", "k", "olá", "hello" },
        { "k,\"olá\",\"hello\"\r", "k", "olá", "hello" },
        { "k,\"olá\",", "k", "olá", "" },
        { "k,  \"olá  \",\"hi \"\"there\"\"  \"", "k", "olá  ", "hi \"\"there\"\"  " },
        { " \"k\",\t a,b\t", "k", "\t a", "b\t" },
        { "k,\"só português\"", "k", "só português", "<none>" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void RowsAreSplitAtCommasOutsideQuotesAndTrimmedAtTheEndsOnly(string row, string key, string pt, string en)
    {
        var csv = Header + row + "\n";
        Assert.Equal(pt, Column(csv, "pt")[key]);
        Assert.Equal(en, Column(csv, "en").GetValueOrDefault(key, "<none>"));
    }

    [Fact]
    public void TheFirstRowOfAKeyWinsAndTheHeaderIsMatchedBySubstring()
    {
        var csv = Header + "k,\"primeiro\",\"first\"\r\nk,\"segundo\",\"second\"\r\n";
        Assert.Equal("primeiro", Column(csv, "pt")["k"]);
        Assert.Equal("first", Column(csv, "en")["k"]);
        Assert.Single(Column(csv, "en"));

        // "identifier" holds "en": the key column is taken for the English one.
        var odd = "\"identifier\",\"pt\",\"en\"\nk,\"olá\",\"hello\"\n";
        Assert.Equal("k", Column(odd, "en")["k"]);
    }

    [Fact]
    public void AHeaderWithoutTheColumnGivesNoTextsAndSaysWhich()
    {
        using var log = new LogCapture();
        var csv = "\"key\",\"pt\"\nk,\"olá\"\n";
        Assert.Empty(Column(csv, "en"));
        Assert.Equal("olá", Column(csv, "pt")["k"]);
        Assert.Contains(log.At(LogLevel.Error), l => l.Contains("Localisation.csv") && l.Contains("\"en\""));
    }

    void Table(string csv)
    {
        File.WriteAllText(Path.Combine(dir, "Localisation.csv"), csv);
        Assets.root = dir;
    }

    [Fact]
    public void LookupsReadTheTableOnceAndAnswerInTheCurrentLanguage()
    {
        Table(Header + "key_menu_0,\"Novo jogo\",\"New game\"\nonly_pt,\"só\",\n");
        LocalisationSystem.language = LocalisationSystem.Language.Portuguese;
        Assert.Equal("Novo jogo", LocalisationSystem.GetLocalisedValue("key_menu_0"));
        Assert.True(LocalisationSystem.isInit);

        // Read once: a change to the file is not seen, a change of language is.
        File.WriteAllText(Path.Combine(dir, "Localisation.csv"), Header + "key_menu_0,\"outro\",\"other\"\n");
        LocalisationSystem.language = LocalisationSystem.Language.English;
        Assert.Equal("New game", LocalisationSystem.GetLocalisedValue("key_menu_0"));

        foreach (var language in Enum.GetValues<LocalisationSystem.Language>())
        {
            LocalisationSystem.language = language;
            Assert.Equal("", LocalisationSystem.GetLocalisedValue("no_such_key"));
            Assert.Equal("", LocalisationSystem.GetLocalisedValue("KEY_MENU_0"));
        }
        Assert.Equal("", LocalisationSystem.GetLocalisedValue("only_pt"));
        LocalisationSystem.language = LocalisationSystem.Language.Portuguese;
        Assert.Equal("só", LocalisationSystem.GetLocalisedValue("only_pt"));
    }

    [Fact]
    public void ANewRunStartsInPortuguese()
    {
        using var world = new GameWorld(systemLanguage: "English");
        Assert.Equal(LocalisationSystem.Language.Portuguese, LocalisationSystem.language);
        Assert.Equal("Novo jogo", LocalisationSystem.GetLocalisedValue("key_menu_0"));
    }

    [Fact]
    public void AMissingTableShowsEveryTextEmptyAndSaysWhere()
    {
        using var log = new LogCapture();
        Assets.root = dir;
        Assert.Equal("", LocalisationSystem.GetLocalisedValue("key_menu_0"));
        Assert.Contains(log.At(LogLevel.Error), l => l.Contains("Localisation.csv") && l.Contains(dir));
    }
}
