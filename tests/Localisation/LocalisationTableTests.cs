/*
 * Checks the localisation table at two levels: CSVLoader turning text into one language's
 * dictionary, and LocalisationSystem looking keys up in a Localisation.csv below Assets.root. The
 * parsing tests pass text straight to a loader through Column, while the lookup tests mostly write
 * a file into a temporary folder and point the root there. Root, language and the loaded flag are
 * static, so they outlive a test and are put back in Dispose. Several tests also capture the log,
 * because rows that are skipped or damaged are reported there and do not throw.
 */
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
    /// <summary>
    /// xUnit builds a new instance for each test case, so this and the language below are captured
    /// before the test body changes them.
    /// </summary>
    readonly string previousRoot = Assets.root;
    readonly LocalisationSystem.Language previousLanguage = LocalisationSystem.language;

    public void Dispose()
    {
        Assets.root = previousRoot;
        LocalisationSystem.language = previousLanguage;
        // Clearing the flag makes the next lookup read a table again; otherwise a later test would
        // be answered from this test's table.
        LocalisationSystem.isInit = false;
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Parses from scratch with a new loader on each call, so a test that reads both languages also
    /// gets the log messages of two passes.
    /// </summary>
    static Dictionary<string, string> Column(string csv, string attribute) =>
        new CSVLoader { csvFile = csv }.GetDictionaryValues(attribute);

    /// <summary>
    /// Spaces before a field are dropped but tabs are kept, and spaces inside quotes survive. A
    /// doubled quote stands for one, and a CRLF inside quotes becomes a plain line feed. In the
    /// second row the unquoted comma ends the field, so English is "hello" and " world" is a
    /// surplus field.
    /// </summary>
    public static TheoryData<string, string, string, string> Rows => new()
    {
        // row, key, its Portuguese text, its English text
        { "k,\"olá, mundo\",\"hello, world\"", "k", "olá, mundo", "hello, world" },
        { "k,olá,hello, world", "k", "olá", "hello" },
        { "k,\"olá\",\"hello\"\r", "k", "olá", "hello" },
        { "k,\"olá\",", "k", "olá", "" },
        { "k,  \"olá  \",\"hi \"\"there\"\"  \"", "k", "olá  ", "hi \"there\"  " },
        { "k,\"duas\nlinhas\",\"two\r\nlines\"", "k", "duas\nlinhas", "two\nlines" },
        { "k,sem aspas,\"\"", "k", "sem aspas", "" },
        { "k,\"\"\"citado\"\"\",unquoted \"as is\"", "k", "\"citado\"", "unquoted \"as is\"" },
        { " \"k\",\t a,b\t", "k", "\t a", "b\t" },
        { "k,\"só português\"", "k", "só português", "<none>" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void RowsAreReadAsCsvWithLeadingSpacesDropped(string row, string key, string pt, string en)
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
        // The repeated row neither replaces the first value nor adds an entry.
        Assert.Single(Column(csv, "en"));

        // "identifier" holds "en": the key column is taken for the English one.
        var odd = "\"identifier\",\"pt\",\"en\"\nk,\"olá\",\"hello\"\n";
        Assert.Equal("k", Column(odd, "en")["k"]);
    }

    // What a spreadsheet program writes with its default options: a byte-order mark, CRLF rows,
    // an unquoted header and quotes only around fields that need them.
    const string FromASpreadsheet =
        "\uFEFFkey,pt,en\r\n" +
        "key_a,Olá,Hello\r\n" +
        "key_b,\"Olá, mundo\",\"Hello, world\"\r\n" +
        "key_c,\"Diga \"\"oi\"\"\",\"Say \"\"hi\"\"\"\r\n" +
        "key_d,\"Linha 1\nLinha 2\",\"Line 1\r\nLine 2\"\r\n" +
        "key_e,Só português,\r\n" +
        "key_f,Fim,End\r\n";

    /// <summary>
    /// The string constant starts with the byte-order mark as a character. For the file that
    /// character is cut off and the encoder writes the mark instead, so the file holds it once.
    /// </summary>
    [Fact]
    public void ATableSavedByASpreadsheetReadsBack()
    {
        var expected = new Dictionary<string, (string pt, string en)>
        {
            ["key_a"] = ("Olá", "Hello"),
            ["key_b"] = ("Olá, mundo", "Hello, world"),
            ["key_c"] = ("Diga \"oi\"", "Say \"hi\""),
            ["key_d"] = ("Linha 1\nLinha 2", "Line 1\nLine 2"),
            ["key_e"] = ("Só português", ""),
            ["key_f"] = ("Fim", "End"),
        };
        using var log = new LogCapture();
        Assert.Equal(expected.ToDictionary(e => e.Key, e => e.Value.pt), Column(FromASpreadsheet, "pt"));
        Assert.Equal(expected.ToDictionary(e => e.Key, e => e.Value.en), Column(FromASpreadsheet, "en"));
        // The empty English text of key_e comes from a trailing comma, so the field exists and no
        // warning is due.
        Assert.Empty(log.Lines);

        // The same bytes on disk, read as the game reads them.
        File.WriteAllText(Path.Combine(dir, "Localisation.csv"), FromASpreadsheet[1..], new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assets.root = dir;
        LocalisationSystem.language = LocalisationSystem.Language.English;
        Assert.Equal("Line 1\nLine 2", LocalisationSystem.GetLocalisedValue("key_d"));
        Assert.Equal("Hello", LocalisationSystem.GetLocalisedValue("key_a"));
    }

    [Fact]
    public void ATableInTheWindowsCodePageReadsItsAccentsAndSaysSo()
    {
        using var log = new LogCapture();
        // Latin-1 stores ç and õ as single bytes that do not form valid UTF-8, which is what
        // forces the fallback. Windows-1252 has the same bytes for these letters.
        File.WriteAllBytes(Path.Combine(dir, "Localisation.csv"), System.Text.Encoding.Latin1.GetBytes("key,pt,en\r\nk,Opções,Settings\r\n"));
        Assets.root = dir;
        LocalisationSystem.language = LocalisationSystem.Language.Portuguese;
        Assert.Equal("Opções", LocalisationSystem.GetLocalisedValue("k"));
        Assert.Contains(log.At(LogLevel.Warning), l => l.StartsWith("Localisation.csv: the table is not UTF-8"));
    }

    [Fact]
    public void EverySkippedRowIsLoggedWithItsLine()
    {
        using var log = new LogCapture();
        var csv = "key,pt,en\n" +
                  "k,\"um, dois\",\"one\ntwo\"\n" +   // lines 2 and 3
                  "\n" +                                  // a blank line is no row
                  "short,só\n" +                          // line 5: no English field
                  "k,outro,other\n";                      // line 6: the key again
        Assert.Equal("one\ntwo", Column(csv, "en")["k"]);
        // Compared in full and in order, before the Portuguese column is read, so the list holds
        // just what the English pass logged. Line numbers count physical lines: the quoted line
        // break and the blank line both push "short" down to 5.
        Assert.Equal(new[]
        {
            "Localisation.csv: line 5: the row of \"short\" has no \"en\" field; skipped for that language",
            "Localisation.csv: line 6: \"k\" is written again (first on line 2); this row is skipped for \"en\"",
        }, log.At(LogLevel.Warning));
        // A row too short for English still serves Portuguese.
        Assert.Equal("só", Column(csv, "pt")["short"]);

        var open = Column(Header + "a,\"x\",\"y\"\nb,\"never closed,z\nc,p,q\n", "pt");
        Assert.Equal("x", open["a"]);
        Assert.Contains(log.At(LogLevel.Error), l => l == "Localisation.csv: line 3: a quoted field is never closed; it runs to the end of the file");
    }

    [Fact]
    public void ALineOfMillionsOfCommasReadsInOnePass()
    {
        // A split that looks ahead over the rest of the row at every comma needs about five
        // minutes for this line; a reader that looks at each character once, a moment.
        var csv = Header + "k,\"olá\",\"hello\"" + new string(',', 2_000_000) + "\nnext,\"próximo\",\"next\"\n";
        Assert.Equal("hello", Column(csv, "en")["k"]);
        // Finding the following key shows that the surplus empty fields are passed over and the
        // row still ends at its line feed.
        Assert.Equal("next", Column(csv, "en")["next"]);
    }

    [Fact]
    public void TheShippedTableLoadsEveryKeyInBothLanguages()
    {
        using var log = new LogCapture();
        var text = File.ReadAllText(Path.Combine(GameSetup.DefaultDataRoot, CSVLoader.FileName));
        // This plain split stands in for the CSV reader, so it holds just while the shipped table
        // has unquoted keys and no line breaks inside its texts.
        var keys = text.Split('\n').Skip(1).Where(r => r.Trim().Length > 0).Select(r => r.Split(',')[0]).ToList();
        var pt = Column(text, "pt");
        var en = Column(text, "en");
        // Sorted lists are compared, not sets, so a key written twice in the table fails here too:
        // the dictionary holds it once.
        Assert.Equal(keys.Order(), pt.Keys.Order());
        Assert.Equal(keys.Order(), en.Keys.Order());
        Assert.All(keys, k => Assert.True(pt[k].Length > 0 && en[k].Length > 0, k));
        Assert.Equal("Opções", pt["key_menu_2"]);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AHeaderWithoutTheColumnGivesNoTextsAndSaysWhich()
    {
        using var log = new LogCapture();
        var csv = "\"key\",\"pt\"\nk,\"olá\"\n";
        // The missing column empties that language alone; the same text still yields its
        // Portuguese entries.
        Assert.Empty(Column(csv, "en"));
        Assert.Equal("olá", Column(csv, "pt")["k"]);
        Assert.Contains(log.At(LogLevel.Error), l => l.Contains("Localisation.csv") && l.Contains("\"en\""));
    }

    /// <summary>
    /// Leaves the loaded flag alone, so call it before the test's first lookup; a table that is
    /// already loaded would go on answering.
    /// </summary>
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

        // An unknown key gives an empty text, not an exception or the key itself, and a key in the
        // wrong case counts as unknown.
        foreach (var language in Enum.GetValues<LocalisationSystem.Language>())
        {
            LocalisationSystem.language = language;
            Assert.Equal("", LocalisationSystem.GetLocalisedValue("no_such_key"));
            Assert.Equal("", LocalisationSystem.GetLocalisedValue("KEY_MENU_0"));
        }
        // The loop leaves the last language of the enum current, and this line needs that to be
        // other than Portuguese, the one language in which the key has a text.
        Assert.Equal("", LocalisationSystem.GetLocalisedValue("only_pt"));
        LocalisationSystem.language = LocalisationSystem.Language.Portuguese;
        Assert.Equal("só", LocalisationSystem.GetLocalisedValue("only_pt"));
    }

    [Fact]
    public void ANewRunStartsInPortuguese()
    {
        // English is given as the system language to show that it does not decide the starting
        // language.
        using var world = new GameWorld(systemLanguage: "English");
        Assert.Equal(LocalisationSystem.Language.Portuguese, LocalisationSystem.language);
        Assert.Equal("Novo jogo", LocalisationSystem.GetLocalisedValue("key_menu_0"));
    }

    [Fact]
    public void AMissingTableShowsEveryTextEmptyAndSaysWhere()
    {
        using var log = new LogCapture();
        // The temporary folder is still empty here, so the lookup finds no file; the logged error
        // must name the folder that was searched.
        Assets.root = dir;
        Assert.Equal("", LocalisationSystem.GetLocalisedValue("key_menu_0"));
        Assert.Contains(log.At(LogLevel.Error), l => l.Contains("Localisation.csv") && l.Contains(dir));
    }
}
