// Sound descriptions: one JSON file per sound in data/sounds, named <SoundName>.json
// (comments and trailing commas allowed, unknown fields rejected). Two kinds:
//
//   { "type": "effect", "volume": 0.8,
//     "layers": [ { "wave": "square", "freq": 300, "freqEnd": 700, "attack": 0, "sustain": 0.05,
//                   "decay": 0.15, "punch": 0.3, "duty": 0.25, "dutyEnd": 0.5, "vibrato": 0.5,
//                   "vibratoRate": 12, "arpeggio": [0, 4, 7], "arpeggioStep": 0.05, "delay": 0,
//                   "lowpass": 0, "highpass": 0, "seed": 1, "volume": 1 } ] }
//
// Layers are mixed; each slides exponentially from freq to freqEnd (Hz) over its length
// (attack + sustain + decay seconds, starting after delay); the arpeggio cycles through its
// semitone offsets, one every arpeggioStep seconds.
//
//   { "type": "music", "tempo": 140, "stepsPerBeat": 2, "volume": 0.7,
//     "voices": [ { "instrument": { "wave": "triangle", "attack": 0.005, "decay": 0.1,
//                                   "sustainLevel": 0.6, "release": 0.05, ... },
//                   "notes": ["A2 . A3 . | C3 - - .", "F2 . F3 . | G2 - - ."] },
//                 { "kit": { "k": { a layer }, "s": { a layer } }, "notes": "k . s ." } ] }
//
// Notes (a string, or an array of strings for long lines) take one token per step: a note name
// (C4, F#3, Bb2), "-" holds the previous note one more step, "." is a rest, "|" marks a bar and
// takes no step. A kit voice plays its keys, each a layer at its own pitch.
// The loop is as long as the longest voice; shorter voices repeat and must divide it.
// Waves: square, triangle, saw, sine, noise (freq = how often noise draws a new value).
// Left out: volume 1, duty 0.5, dutyEnd = duty, freqEnd = freq, sustain and decay 0.1 s, attack,
// delay, punch, vibrato, filters 0 (off), vibratoRate 6 Hz, stepsPerBeat 4; instruments attack
// 0.005 s, decay 0.1 s, sustainLevel 0.7, release 0.05 s.

using System.Text.Json;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Audio;

/// Loads the sound descriptions of a folder and synthesizes their clips.
public static class SoundLibrary
{
    const float MaxSeconds = 120;

    /// Every *.json of the folder, by name (the file name without ".json").
    /// Throws SoundFileException naming the file and field of the first broken description.
    public static Dictionary<string, AudioClip> Load(string soundsDir)
    {
        if (!Directory.Exists(soundsDir))
            throw new SoundFileException(soundsDir, "", "sound folder not found");
        var files = Directory.GetFiles(soundsDir, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        // Reading checks every file here; the samples are made in the background.
        return files.Select(ReadFile).Select(SoundSynth.Render).ToDictionary(c => c.name, StringComparer.Ordinal);
    }

    /// One sound file, synthesized.
    public static AudioClip LoadFile(string file) => SoundSynth.Render(ReadFile(file));

    public static SoundDescription ReadFile(string file)
    {
        string text;
        try
        {
            long size = new FileInfo(file).Length;
            if (size > SoundBounds.MaxFileBytes)
                throw new SoundFileException(file, "", $"{size} bytes, more than the {SoundBounds.MaxFileBytes} a sound description may have");
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SoundFileException(file, "", $"cannot be read: {e.Message}");
        }
        return Parse(file, Path.GetFileNameWithoutExtension(file), text);
    }

    /// Reads a description; <paramref name="file"/> only names it in errors.
    public static SoundDescription Parse(string file, string name, string json)
    {
        JsonDocument doc;
        try { doc = JsonFile.ParseDocument(file, json); }
        catch (JsonFileException e) { throw new SoundFileException(file, e.path, (e.line > 0 ? $"line {e.line}: " : "") + e.problem); }
        using (doc)
        {
            var root = new JsonFields(file, "", doc.RootElement);
            var reader = new Reader();
            string type = root.Text("type");
            float volume = root.Number("volume", 1, 0, 1);
            SoundDescription result = type switch
            {
                "effect" => new EffectDescription(name, volume, root.Objects("layers").Select(reader.Layer).ToArray()),
                "music" => reader.Music(root, name, volume),
                _ => throw root.Error("type", $"unknown kind \"{type}\" (expected effect or music)"),
            };
            root.RejectUnknown();
            if (SoundBounds.Exceeded(result) is { } over) throw root.Error(over.field, over.problem);
            return result;
        }
    }

    sealed class Reader
    {
        uint nextSeed = 1;

        public EffectLayer Layer(JsonFields f)
        {
            var tone = Tone(f);
            float freq = f.Number("freq", null, 1, 20000);
            float freqEnd = f.Number("freqEnd", freq, 1, 20000);
            float delay = f.Number("delay", 0, 0, 10);
            float attack = f.Number("attack", 0, 0, 10);
            float sustain = f.Number("sustain", 0.1f, 0, 10);
            float decay = f.Number("decay", 0.1f, 0, 10);
            float punch = f.Number("punch", 0, 0, 4);
            float[] arpeggio = f.Numbers("arpeggio", -48, 48);
            float arpeggioStep = f.Number("arpeggioStep", 0.05f, 0.001f, 10);
            if (attack + sustain + decay <= 0)
                throw f.Error("decay", "the layer lasts no time (attack + sustain + decay is 0)");
            f.RejectUnknown();
            return new EffectLayer(tone, freq, freqEnd, delay, attack, sustain, decay, punch, arpeggio, arpeggioStep);
        }

        Tone Tone(JsonFields f)
        {
            string w = f.Text("wave");
            var wave = w switch
            {
                "square" => Waveform.Square,
                "triangle" => Waveform.Triangle,
                "saw" => Waveform.Saw,
                "sine" => Waveform.Sine,
                "noise" => Waveform.Noise,
                _ => throw f.Error("wave", $"unknown waveform \"{w}\" (expected square, triangle, saw, sine or noise)"),
            };
            float duty = f.Number("duty", 0.5f, 0.01f, 0.99f);
            return new Tone(
                wave,
                f.Number("volume", 1, 0, 1),
                duty,
                f.Number("dutyEnd", duty, 0.01f, 0.99f),
                f.Number("vibrato", 0, 0, 12),
                f.Number("vibratoRate", 6, 0, 50),
                f.Number("lowpass", 0, 0, 22050),
                f.Number("highpass", 0, 0, 22050),
                (uint)f.Integer("seed", (int)nextSeed++, 1, 1_000_000));
        }

        public MusicDescription Music(JsonFields root, string name, float volume)
        {
            float tempo = root.Number("tempo", null, 20, 400);
            int stepsPerBeat = root.Integer("stepsPerBeat", 4, 1, 16);
            var voiceFields = root.Objects("voices");
            var voices = voiceFields.Select(Voice).ToList();
            int loopSteps = voices.Max(v => v.steps);
            for (int i = 0; i < voices.Count; i++)
                if (loopSteps % voices[i].steps != 0)
                    throw voiceFields[i].Error("notes",
                        $"{voices[i].steps} steps do not divide the loop of {loopSteps} steps");
            double seconds = loopSteps * 60.0 / (tempo * stepsPerBeat);
            if (seconds > MaxSeconds)
                throw root.Error("tempo", $"the loop lasts {seconds:0.#} s, more than {MaxSeconds} s");
            // Short voices repeat to fill the loop.
            voices = voices.Select(v => Repeat(v, loopSteps / v.steps)).ToList();
            return new MusicDescription(name, volume, tempo, stepsPerBeat, loopSteps, voices.ToArray());
        }

        Voice Voice(JsonFields f)
        {
            var instrumentFields = f.OptionalObject("instrument");
            var kitFields = f.OptionalObject("kit");
            if ((instrumentFields is null) == (kitFields is null))
                throw f.Error("instrument", "a voice needs either an instrument or a kit");
            string notes = f.Lines("notes");
            Voice voice;
            if (instrumentFields is not null)
            {
                var instrument = Instrument(instrumentFields);
                voice = Melody(f, instrument, notes);
            }
            else
            {
                var kit = new Dictionary<string, EffectLayer>(StringComparer.Ordinal);
                foreach (var (key, layer) in kitFields!.Members())
                {
                    if (key is "." or "-" or "|" || key.Length == 0 || key.Any(char.IsWhiteSpace))
                        throw kitFields.Error(key, "a kit key must be a word other than \".\", \"-\" and \"|\"");
                    kit[key] = Layer(layer);
                }
                voice = Drums(f, kit, notes);
            }
            f.RejectUnknown();
            return voice;
        }

        Instrument Instrument(JsonFields f)
        {
            var tone = Tone(f);
            var instrument = new Instrument(
                tone,
                f.Number("attack", 0.005f, 0, 10),
                f.Number("decay", 0.1f, 0, 10),
                f.Number("sustainLevel", 0.7f, 0, 1),
                f.Number("release", 0.05f, 0, 10));
            f.RejectUnknown();
            return instrument;
        }

        static Voice Melody(JsonFields f, Instrument instrument, string notes)
        {
            var events = new List<NoteEvent>();
            int step = 0;
            bool holding = false;
            foreach (var token in Tokens(notes))
            {
                if (token == "|") continue;
                if (token == "-")
                {
                    if (!holding) throw f.Error("notes", $"step {step + 1}: \"-\" holds nothing (no note before it)");
                    var last = events[^1];
                    events[^1] = last with { steps = last.steps + 1 };
                }
                else if (token == ".") holding = false;
                else if (TryNote(token, out float freq))
                {
                    events.Add(new NoteEvent(step, 1, freq));
                    holding = true;
                }
                else throw f.Error("notes", $"step {step + 1}: bad note \"{token}\" (expected e.g. C4, F#3, Bb2, \"-\" or \".\")");
                step++;
            }
            if (step == 0) throw f.Error("notes", "has no steps");
            return new Voice(instrument, events.ToArray(), [], step);
        }

        static Voice Drums(JsonFields f, Dictionary<string, EffectLayer> kit, string notes)
        {
            var hits = new List<HitEvent>();
            int step = 0;
            foreach (var token in Tokens(notes))
            {
                if (token == "|") continue;
                if (token != ".")
                {
                    if (!kit.TryGetValue(token, out var layer))
                        throw f.Error("notes", $"step {step + 1}: \"{token}\" is not in the kit (rests are \".\")");
                    hits.Add(new HitEvent(step, layer));
                }
                step++;
            }
            if (step == 0) throw f.Error("notes", "has no steps");
            return new Voice(null, [], hits.ToArray(), step);
        }

        static Voice Repeat(Voice v, int times)
        {
            if (times == 1) return v;
            var notes = new List<NoteEvent>();
            var hits = new List<HitEvent>();
            for (int r = 0; r < times; r++)
            {
                int offset = r * v.steps;
                notes.AddRange(v.notes.Select(n => n with { step = n.step + offset }));
                hits.AddRange(v.hits.Select(h => h with { step = h.step + offset }));
            }
            return new Voice(v.instrument, notes.ToArray(), hits.ToArray(), v.steps * times);
        }

        static string[] Tokens(string notes) =>
            notes.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
    }

    static readonly int[] NoteSemitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    /// "A4" = 440 Hz; sharps "#", flats "b"; octaves 0 to 8.
    public static bool TryNote(string token, out float freq)
    {
        freq = 0;
        if (token.Length < 2 || token[0] < 'A' || token[0] > 'G') return false;
        int semitone = NoteSemitones[token[0] - 'A'];
        int i = 1;
        if (token[i] == '#') { semitone++; i++; }
        else if (token[i] == 'b') { semitone--; i++; }
        if (i != token.Length - 1 || token[i] < '0' || token[i] > '8') return false;
        int midi = 12 * (token[i] - '0' + 1) + semitone;
        freq = 440f * MathF.Pow(2, (midi - 69) / 12f);
        return true;
    }
}
