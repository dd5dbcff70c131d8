using Gancho.Platform.Audio;
using Xunit;

namespace Gancho.Tests.Audio;

/// The game's own sound folder: every name the game plays has a description that loads and
/// sounds.
[Collection("platform: SoundDataTests")]
public class SoundDataTests
{
    static readonly Lazy<Dictionary<string, AudioClip>> Library = new(() => SoundLibrary.Load(SoundsDir));

    public static string SoundsDir
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var sounds = Path.Combine(dir.FullName, "data", "sounds");
                if (Directory.Exists(sounds)) return sounds;
            }
            throw new DirectoryNotFoundException("data/sounds not found above " + AppContext.BaseDirectory);
        }
    }

    // Every name the game passes to Play, Stop and IsPlaying, in sound-table order: the first
    // two are the music channels.
    public static TheoryData<string, bool> Names => new()
    {
        { "Musica", true },
        { "BossSong", true },
        { "CreditsSong", true },
        { "Fogueira", true },
        { "MenuSelect", false },
        { "MenuBack", false },
        { "Pausar", false },
        { "Despausar", false },
        { "Pular", false },
        { "Pousar", false },
        { "Morte", false },
        { "Teleport", false },
        { "PrenderGancho", false },
        { "CirculoVermelho", false },
        { "OrbShot", false },
        { "Urro2", false },
        { "Urro3", false },
        { "Urro4", false },
        { "Som1", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_name_has_a_description_that_sounds_the_same_each_time(string name, bool isPattern)
    {
        var file = Path.Combine(SoundsDir, name + ".json");
        Assert.True(File.Exists(file), $"no description for {name}");
        var description = SoundLibrary.ReadFile(file);
        Assert.Equal(isPattern, description is MusicDescription);

        var clip = Library.Value[name];
        Assert.Equal(name, clip.name);
        Assert.True(Peak(clip.samples) > short.MaxValue / 10, $"{name} is (nearly) silent");
        Assert.True(SoundSynth.Render(description).samples.SequenceEqual(clip.samples), $"{name} differs between renders");

        if (description is MusicDescription music)
        {
            // A loop of whole 4/4 bars: a missing or extra step would throw the loop off the beat.
            Assert.Equal(0, music.loopSteps % (4 * music.stepsPerBeat));
            Assert.InRange(clip.length, 4, 60);
        }
        else Assert.InRange(clip.length, 0.01f, 2f);
    }

    static int Peak(ReadOnlySpan<short> samples)
    {
        int peak = 0;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs((int)s));
        return peak;
    }
}
