/*
 * Checks sounds rendered from a SoundFont, from the key mapping up to the library that serves
 * them. Pitched and drum keys are rendered in parallel and measured for level, DC, edges, length
 * and lead-in, with tuning checked for the pitched ones, and the faults are gathered into one
 * assertion. Other tests compare SoundLibrary clips with direct renders, to show when the font
 * plays and when the generator does: for loops, without a font, or with a broken one. Clips hold
 * 16-bit samples, so the expected floats pass through As16Bit first. The tests that need the real
 * font share one renderer, and files go to a temp folder of each test's own.
 */
using Quelmora.TestKit.Audio;
using System.Collections.Concurrent;
using Quelmora.App.sounds;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.sounds;

/// <summary>
/// The SoundFont path against the same targets as the generator, with Debian's small General MIDI
/// font (package timgm6mb-soundfont, installed by .ci/run; elsewhere these tests are skipped); a few keys per preset
/// keep it quick.
/// </summary>
public sealed class SoundFontTests : IDisposable
{
    private const int Rate = SoundGenerator.SampleRate;
    private const string FontFile = Prerequisites.SoundFontFile;

    private static readonly string[] FewKeys = ["C2", "E3", "A4", "G5", "C7"];

    /// <summary>
    /// Opened on first use, so tests that need no font never load it. Lazy lets the first caller
    /// load while others wait, and it also keeps an exception: if Open throws, each later use
    /// throws the same one.
    /// </summary>
    private static readonly Lazy<SoundFontRenderer> SharedFont = new(() => SoundFontRenderer.Open(FontFile));

    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder name and
    /// parallel runs cannot meet. The folder itself exists only once a test or the library creates
    /// it, hence the check in Dispose.
    /// </summary>
    private readonly string temp = Path.Combine(Path.GetTempPath(), "quelmora-sf-" + Guid.NewGuid().ToString("N"));

    private static SoundFontRenderer Font => SharedFont.Value;

    public void Dispose()
    {
        if (Directory.Exists(temp))
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    [NeedsTheory(Need.SoundFont)]
    [MemberData(nameof(SoundTargetTests.PitchedPresets), MemberType = typeof(SoundTargetTests))]
    public void Pitched_presets_from_the_font_are_in_tune_level_and_clean(string group, string preset)
    {
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(FewKeys, key =>
        {
            SoundKeys.TryGetMidi(key, out int midi);
            float[]? s = Font.TryRender(new SoundId(group, preset, key, false));
            // A null means the renderer declined the sound. The return leaves only this key's
            // lambda, so the other keys are still measured.
            if (s is null)
            {
                failures.Add($"{key}: not rendered from the font");
                return;
            }

            // Equal temperament with note 69 at 440 Hz: note 57 is twelve semitones lower and
            // gives 440 * 2^-1 = 220 Hz.
            double expected = 440 * Math.Pow(2, (midi - 69) / 12.0);
            // as heard: some programs stack detuned layers or sing with vibrato, which count at their mean
            double cents = SoundMeasure.HeardCents(s, Rate, expected);
            double peakDb = Signals.Db(Signals.Peak(s));
            double rmsDb = SoundMeasure.OnsetRmsDb(s, Rate);
            double dc = SoundMeasure.Mean(s);
            double seconds = s.Length / (double)Rate;
            // Five cents is about 0.3 % of the frequency, or 1.3 Hz at 440 Hz.
            if (Math.Abs(cents) > 5)
            {
                failures.Add($"{key}: pitch {cents:F1} cents");
            }

            // every note at -20 dBFS ±1.5 dB: any two pitched presets within 3 dB of each other
            if (Math.Abs(rmsDb + 20) > 1.5)
            {
                failures.Add($"{key}: onset RMS {rmsDb:F2} dBFS");
            }

            if (peakDb > -1)
            {
                failures.Add($"{key}: peak {peakDb:F2} dBFS");
            }

            if (Math.Abs(dc) > 1e-3)
            {
                failures.Add($"{key}: DC {dc:E2}");
            }

            if (Math.Abs(s[0]) > 1e-3 || Math.Abs(s[^1]) > 1e-3)
            {
                failures.Add($"{key}: edge {s[0]:E2} / {s[^1]:E2}");
            }

            if (seconds is < 1.2 or > 4.5)
            {
                failures.Add($"{key}: length {seconds:F2} s");
            }

            // a key sounds at once: the font's own lead-in of near-silence is gone
            if (SoundMeasure.LeadInSeconds(s, Rate) > 0.0005)
            {
                failures.Add($"{key}: lead-in {SoundMeasure.LeadInSeconds(s, Rate) * 1000:F2} ms");
            }
        });

        Assert.True(failures.IsEmpty, group + "/" + preset + ": " + string.Join("; ", failures.OrderBy(f => f, StringComparer.Ordinal)));

        // the font's sound, not the generator's under another name
        Assert.NotEqual(SoundGenerator.RenderKey(group, preset, "A4"), Font.TryRender(new SoundId(group, preset, "A4", false)));
    }

    /// <summary>Kit notes of the General MIDI percussion map, and the programs of the Asian set.</summary>
    [Theory]
    [InlineData("Drums solo", "C4", true, 0, 36)] // kick
    [InlineData("Drums solo", "C3", true, 0, 35)] // the other kick
    [InlineData("Drums solo", "Cs4", true, 0, 37)] // side stick
    [InlineData("Drums solo", "Cs3", true, 0, 56)] // cowbell
    [InlineData("Drums solo", "D4", true, 0, 38)] // snare
    [InlineData("Drums solo", "Ds4", true, 0, 39)] // clap
    [InlineData("Drums solo", "F2", true, 0, 41)] // floor tom
    [InlineData("Drums solo", "A5", true, 0, 50)] // high tom
    [InlineData("Drums solo", "Fs4", true, 0, 42)] // closed hat
    [InlineData("Drums solo", "Gs4", true, 0, 44)] // pedal hat
    [InlineData("Drums solo", "As4", true, 0, 46)] // open hat
    [InlineData("Drums solo", "B4", true, 0, 49)] // crash
    [InlineData("Drums solo", "B3", true, 0, 51)] // ride
    [InlineData("African percussion", "C4", true, 0, 64)] // low conga
    [InlineData("African percussion", "G4", true, 0, 61)] // low bongo
    [InlineData("African percussion", "Fs4", true, 0, 82)] // shaker
    [InlineData("African percussion", "Fs3", true, 0, 75)] // claves
    [InlineData("African percussion", "As4", true, 0, 68)] // low agogo
    [InlineData("Asian_percussion", "C4", false, 116, 45)] // taiko
    [InlineData("Asian_percussion", "D4", false, 115, 60)] // temple block
    [InlineData("Asian_percussion", "Fs4", false, 112, 72)] // bell
    [InlineData("Asian_percussion", "G4", false, 107, 67)] // koto, at the key's note
    public void Drum_keys_map_to_the_General_MIDI_sound_they_name(string preset, string key, bool kit, int program, int note)
    {
        SoundKeys.TryGetMidi(key, out int midi);
        // Asks only the map, so this test runs without a font. A kit hit has program 0 and a
        // percussion note; any other hit is a melodic program, counted from 0, with the note to
        // play on it. Koto, number 108 in the General MIDI list, is therefore 107 here.
        GmHit hit = GmProgramMap.Hit(preset, midi);
        Assert.Equal((kit, program, note), (hit.Kit, hit.Program, hit.Note));
    }

    public static TheoryData<string> DrumKits() => ["Drums solo", "African percussion", "Asian_percussion"];

    [NeedsTheory(Need.SoundFont)]
    [MemberData(nameof(DrumKits))]
    public void Drum_kit_keys_from_the_font_are_clean_hits_at_the_built_in_levels(string kit)
    {
        // every key maps inside the font's kit or the General MIDI program range
        foreach (string key in SoundKeys.Names)
        {
            SoundKeys.TryGetMidi(key, out int midi);
            GmHit h = GmProgramMap.Hit(kit, midi);
            // The valid range depends on the kind of hit: a kit note must lie from 35 to 82, while
            // a melodic hit needs a program and a note from 0 to 127. Nothing is rendered here, so
            // covering all the keys costs little.
            Assert.True(h.Kit ? h.Note is >= 35 and <= 82 : h.Program is >= 0 and <= 127 && h.Note is >= 0 and <= 127, $"{kit} {key}: {h}");
            // A hit may be retuned by an octave at most, up or down.
            Assert.InRange(h.BendSemitones, -12, 12);
        }

        // one octave of renders, the alternatives on C3 (the short kick 35 of a small font keeps DC), both ends
        string[] keys = [.. Enumerable.Range(60, 12).Select(SoundKeys.NameOf), "C2", "C3", "Cs3", "C7"];
        var failures = new ConcurrentBag<string>();
        var renders = new ConcurrentDictionary<string, float[]>();
        Parallel.ForEach(keys, key =>
        {
            SoundKeys.TryGetMidi(key, out int midi);
            float[]? s = Font.TryRender(new SoundId("Drums", kit, key, false));
            if (s is null)
            {
                failures.Add($"{key}: not rendered from the font");
                return;
            }

            renders[key] = s;
            double peakDb = Signals.Db(Signals.Peak(s));
            // The target comes from the generator's own voice for the same key, so switching
            // between font and generator keeps a hit's peak within 0.3 dB. For a voice at -6 dBFS,
            // -6.2 passes and -6.4 fails.
            if (Math.Abs(peakDb - Drums.VoiceFor(kit, midi).PeakDb) > 0.3)
            {
                failures.Add($"{key}: peak {peakDb:F1} dBFS");
            }

            if (Math.Abs(SoundMeasure.Mean(s)) > 1e-3)
            {
                failures.Add($"{key}: DC {SoundMeasure.Mean(s):E2}");
            }

            if (Math.Abs(s[0]) > 1e-3 || Math.Abs(s[^1]) > 1e-3)
            {
                failures.Add($"{key}: edge {s[0]:E2} / {s[^1]:E2}");
            }

            // The upper limit is the map's own constant, so changing the longest hit there moves
            // this check with it.
            if (s.Length / (double)Rate is < 0.1 or > GmProgramMap.HitMaxLength)
            {
                failures.Add($"{key}: length {s.Length / (double)Rate:F2} s");
            }

            if (SoundMeasure.LeadInSeconds(s, Rate) > 0.0005)
            {
                failures.Add($"{key}: lead-in {SoundMeasure.LeadInSeconds(s, Rate) * 1000:F2} ms");
            }
        });

        Assert.True(failures.IsEmpty, kit + ": " + string.Join("; ", failures.OrderBy(f => f, StringComparer.Ordinal)));
        // Sixteen keys are rendered and at least ten must differ. Distinct compares arrays by
        // reference, which would count each one as different, so the samples are turned into
        // strings that compare by content.
        Assert.True(renders.Values.Select(Bytes).Distinct().Count() >= 10, $"{kit}: too few different sounds in an octave");

        static string Bytes(float[] s) => Convert.ToBase64String(System.Runtime.InteropServices.MemoryMarshal.AsBytes(s.AsSpan()));
    }

    [NeedsFact(Need.SoundFont)]
    public void Two_renders_from_two_loads_are_identical()
    {
        // A second, independent load, so the comparison also catches state that the shared
        // renderer has carried over from earlier sounds.
        var again = SoundFontRenderer.Open(FontFile);
        SoundId[] ids =
        [
            new("Keyboards", "Piano", "C4", false),
            new("Pad", "Sea", "A2", false),
            new("Drums", "Drums solo", "D4", false),
            new("Drums", "Asian_percussion", "G4", false),
        ];
        foreach (SoundId id in ids)
        {
            float[]? a = Font.TryRender(id);
            float[]? b = again.TryRender(id);
            Assert.NotNull(a);
            // A null b converts to an empty span, which does not equal a sound with samples, so a
            // refused render fails here too.
            Assert.True(a.AsSpan().SequenceEqual(b), $"{id.PresetPath}{id.Key} differs between renders");
        }
    }

    [NeedsFact(Need.SoundFont)]
    public void Loops_stay_on_the_generator()
    {
        // Both kinds of loop are refused: a pack loop, marked by the last argument, and a key of
        // the loop category, which is not marked and has to be known by its category.
        Assert.Null(Font.TryRender(new SoundId("DnB", "Bass-1", "", true)));
        Assert.Null(Font.TryRender(new SoundId(SoundCatalogue.LoopCategory, "House", "C4", false)));

        var sounds = new SoundLibrary(null, null, Font);
        // The library is given the font, yet has to return the generator's samples: a null from
        // TryRender means falling back, not a missing clip.
        Assert.Equal(As16Bit(SoundGenerator.RenderLoop("DnB", "Bass-1")), Samples(sounds.GetClip("sound/loop/DnB/Bass-1")));
        Assert.Equal(As16Bit(SoundGenerator.RenderKey(SoundCatalogue.LoopCategory, "House", "C4")), Samples(sounds.GetClip("sound/preset/Loop/House/C4")));
    }

    [NeedsFact(Need.SoundFont)]
    public void The_library_serves_the_font_and_keeps_its_cache_apart()
    {
        var sounds = new SoundLibrary(temp, null, Font);
        const string path = "sound/preset/Keyboards/Piano/C4";
        float[] served = Samples(sounds.GetClip(path));
        Assert.Equal(As16Bit(Font.TryRender(new SoundId("Keyboards", "Piano", "C4", false))), served);

        // The folder name joins the generator's version and the font's fingerprint, so a change of
        // either leads to a new folder and old renders are not served as current. The file must be
        // there once GetClip has returned, as nothing here waits for it.
        string folder = Path.Combine(temp, "v" + SoundGenerator.Version + "-sf-" + Font.Fingerprint);
        Assert.True(File.Exists(Path.Combine(folder, "sound", "preset", "Keyboards", "Piano", "C4.wav")));

        // the generator's folder and other fonts' folders are stale for this library; unknown names stay
        Directory.CreateDirectory(Path.Combine(temp, "v" + SoundGenerator.Version));
        Directory.CreateDirectory(Path.Combine(temp, "v" + SoundGenerator.Version + "-sf-0123456789abcdef"));
        Directory.CreateDirectory(Path.Combine(temp, "v1-sf-notes"));
        sounds.RemoveStaleCaches();
        string[] kept = ["v1-sf-notes", Path.GetFileName(folder)];
        // Both sides are sorted because the file system promises no order. Comparing the complete
        // list shows that the stale folders went and also that the current and the unknown one
        // stayed.
        Assert.Equal(
            kept.Order(StringComparer.Ordinal),
            Directory.EnumerateDirectories(temp).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // and a library without a font never reads the font's renders
        Assert.Equal(As16Bit(SoundGenerator.RenderKey("Keyboards", "Piano", "C4")), Samples(new SoundLibrary(temp).GetClip(path)));
    }

    [Theory]
    [InlineData("not a sound font at all")]
    [InlineData("RIFF")]
    [InlineData("missing")]
    public void A_broken_font_is_logged_once_and_the_generator_plays(string kind)
    {
        // The parameter picks the damage: RIFF writes a header with little behind it, missing
        // writes no file, and any other text becomes the file's whole content.
        Directory.CreateDirectory(temp);
        string file = Path.Combine(temp, "broken.sf2");
        switch (kind)
        {
            case "RIFF":
                // The size field is little-endian and claims 0x7FFFFFFF bytes, about 2 GB, while
                // the file holds 76. A reader that believed it would run past the end or try a
                // huge allocation.
                File.WriteAllBytes(file, [.. "RIFF"u8, 0xFF, 0xFF, 0xFF, 0x7F, .. "sfbk"u8, .. new byte[64]]);
                break;
            case "missing":
                break;
            default:
                File.WriteAllText(file, kind);
                break;
        }

        AssertTheGeneratorPlaysInsteadOf(file);
    }

    [NeedsFact(Need.SoundFont)]
    public void A_truncated_copy_of_a_real_font_is_logged_once_and_the_generator_plays()
    {
        Directory.CreateDirectory(temp);
        string file = Path.Combine(temp, "broken.sf2");
        using (FileStream src = File.OpenRead(FontFile))
        {
            // The first 200,000 bytes keep the real header, so the fault shows only further into
            // the file. ReadExactly throws if the font is shorter than that, so the test cannot go
            // on with a partly filled buffer.
            var head = new byte[200_000];
            src.ReadExactly(head);
            File.WriteAllBytes(file, head);
        }

        AssertTheGeneratorPlaysInsteadOf(file);
    }

    private static void AssertTheGeneratorPlaysInsteadOf(string file)
    {
        var sink = new MemoryLogSink();
        var log = new Logger();
        log.AddSink(sink);
        // Open must not throw for a bad file, or the test ends here. The renderer is passed on as
        // if it were good, and falling back is left to the library.
        var broken = SoundFontRenderer.Open(file, log);
        var sounds = new SoundLibrary(null, log, broken);

        Assert.Equal(As16Bit(SoundGenerator.RenderKey("Keyboards", "Piano", "C4")), Samples(sounds.GetClip("sound/preset/Keyboards/Piano/C4")));
        // A second sound, from another category, gives the library a reason to try the font again;
        // without it, the check for a single warning would prove little.
        Assert.Equal(As16Bit(SoundGenerator.RenderKey("Drums", "Drums solo", "D4")), Samples(sounds.GetClip("sound/preset/Drums/Drums solo/D4")));
        Assert.False(broken.IsUsable);
        // Fails on no warning as well as on two. Only warnings that name the file count, so other
        // log entries do not disturb it.
        Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(file, StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows fix the order of choice: a setting is trimmed and wins without a look at the disk;
    /// off, None and 0 mean no font; null or empty falls through to the known locations. Those have
    /// their own ranking, since the font listed first in a row loses to the better-ranked one after
    /// it.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "/usr/share/sounds/sf2/TimGM6mb.sf2" }, "/usr/share/sounds/sf2/TimGM6mb.sf2")]
    [InlineData("", new[] { "/usr/share/sounds/sf2/TimGM6mb.sf2", "/usr/share/sounds/sf2/default-GM.sf2" }, "/usr/share/sounds/sf2/default-GM.sf2")]
    [InlineData(null, new[] { "/usr/share/sounds/sf2/TimGM6mb.sf2", "/usr/share/sounds/sf2/FluidR3_GM.sf2" }, "/usr/share/sounds/sf2/FluidR3_GM.sf2")]
    [InlineData(null, new string[0], null)] // no font anywhere: the generator
    [InlineData(" /home/me/Big.sf2 ", new[] { "/usr/share/sounds/sf2/TimGM6mb.sf2" }, "/home/me/Big.sf2")] // the setting wins, even unchecked
    [InlineData("off", new[] { "/usr/share/sounds/sf2/TimGM6mb.sf2" }, null)]
    [InlineData("None", new[] { "/usr/share/sounds/sf2/TimGM6mb.sf2" }, null)]
    [InlineData("0", new[] { "/usr/share/sounds/sf2/TimGM6mb.sf2" }, null)]
    public void The_setting_then_the_standard_locations_choose_the_font(string? setting, string[] present, string? expected)
    {
        // The list's Contains takes the place of the file check, so the result does not depend on
        // the fonts installed on the machine.
        Assert.Equal(expected, SoundFontRenderer.Locate(setting, present.Contains));
    }

    /// <summary>
    /// Reads a whole clip from its first frame. The buffer has one float per frame, which fits the
    /// mono clips used here.
    /// </summary>
    private static float[] Samples(AudioClip? clip)
    {
        Assert.NotNull(clip);
        var s = new float[clip.Frames];
        clip.GetData(s, 0);
        return s;
    }

    /// <summary>What a clip of the library holds of rendered samples: their 16-bit steps.</summary>
    private static float[] As16Bit(float[]? rendered)
    {
        Assert.NotNull(rendered);
        // Takes the expected samples through a 16-bit clip as well, so the tests can ask for exact
        // equality and need no tolerance for rounding. A null render fails at the assertion above
        // with a clear message.
        return Samples(AudioClip.CreatePcm16("rendered", rendered, 1, SoundGenerator.SampleRate));
    }
}
