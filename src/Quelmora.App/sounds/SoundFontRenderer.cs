using System.Collections.Concurrent;
using System.Globalization;
using MeltySynth;
using Quelmora.Platform.Core;

namespace Quelmora.App.sounds;

/// <summary>
/// The optional quality path: renders the instrument presets, the synth grid and the drum kits from
/// a General MIDI SoundFont (.sf2) through MeltySynth, offline, into clips of the same shape as the
/// generator's (note-on, hold, note-off, release tail, short fades; the same loudness, peak ceiling
/// and DC removal). <see cref="GmProgramMap"/> says what each preset plays. Loops are not rendered
/// here (<see cref="TryRender"/> returns null and the generator makes them).
/// <para>
/// The font is loaded on first use, on whatever thread renders first (normally a prewarm on the
/// thread pool), never in the constructor. A font that cannot be read or parsed is logged once and
/// every sound comes from the generator; so does a preset whose program the font lacks, and a key
/// that renders silent. Thread-safe: the loaded font is read-only and every render has its own
/// synthesizer. Deterministic: no reverb or chorus, a fresh synthesizer per sound, fixed velocity,
/// so the same font gives the same samples on every render.
/// </para>
/// </summary>
public sealed class SoundFontRenderer
{
    /// <summary>
    /// The setting: a path to a .sf2 file, or "off" (also "none", "0") for the built-in generator only.
    /// Unset or empty: the first of <see cref="StandardLocations"/> that exists, if any.
    /// </summary>
    public const string EnvironmentVariable = "QUELMORA_SOUNDFONT";

    /// <summary>Bumped whenever the way sounds are rendered from a font changes (part of the cache folder name).</summary>
    public const int Version = 5;

    /// <summary>
    /// Where General MIDI fonts are installed: the distribution's default choice first
    /// (Debian's "default-GM.sf2" alternative), then the large and the small Debian fonts, then the
    /// common folder of other Linux distributions.
    /// </summary>
    public static IReadOnlyList<string> StandardLocations { get; } =
    [
        "/usr/share/sounds/sf2/default-GM.sf2",
        "/usr/share/sounds/sf2/FluidR3_GM.sf2",
        "/usr/share/sounds/sf2/TimGM6mb.sf2",
        "/usr/share/soundfonts/default.sf2",
        "/usr/share/soundfonts/FluidR3_GM.sf2",
    ];

    private const int Sr = SoundGenerator.SampleRate;
    private const int Velocity = 100;
    private const int PercussionChannel = 9;
    private const int BendRangeSemitones = 12;

    /// <summary>Below this peak a render counts as silent (the font has nothing on that key).</summary>
    private const float SilentPeak = 1e-5f;

    private readonly Lazy<SoundFont?> font;
    private readonly Logger? log;
    private readonly ConcurrentDictionary<string, byte> warned = new(StringComparer.Ordinal);

    private SoundFontRenderer(string path, Logger? log)
    {
        FontPath = path;
        this.log = log;
        font = new Lazy<SoundFont?>(Load, LazyThreadSafetyMode.ExecutionAndPublication);
        Fingerprint = MakeFingerprint(path);
    }

    public string FontPath { get; }

    /// <summary>
    /// Names this font and this renderer for the disk cache: the renderer version, the file's size and
    /// modification time, hashed (hex). A replaced font file or a new renderer gives a new name.
    /// </summary>
    public string Fingerprint { get; }

    /// <summary>Whether the font loaded; loads it on the first call (and logs a failure once).</summary>
    public bool IsUsable => font.Value is not null;

    /// <summary>A renderer for a font file; cheap, the file is read on first use.</summary>
    public static SoundFontRenderer Open(string path, Logger? log = null) => new(path, log);

    /// <summary>
    /// The font the setting names (<paramref name="setting"/>, usually the value of
    /// <see cref="EnvironmentVariable"/>), else the first existing standard location; null when the
    /// setting is "off", "none" or "0", or when nothing is found.
    /// </summary>
    public static string? Locate(string? setting, Func<string, bool> exists)
    {
        string s = setting?.Trim() ?? "";
        if (s.Length > 0)
        {
            return s.ToLowerInvariant() is "off" or "none" or "0" ? null : s;
        }

        return StandardLocations.FirstOrDefault(exists);
    }

    /// <summary>
    /// The renderer the environment asks for (<see cref="EnvironmentVariable"/>, then the standard
    /// locations), or null for the built-in generator only. Does not read the font yet.
    /// </summary>
    public static SoundFontRenderer? FromEnvironment(Logger? log)
    {
        string? path = Locate(Environment.GetEnvironmentVariable(EnvironmentVariable), File.Exists);
        if (path is null)
        {
            return null;
        }

        log?.Info($"Sounds: instrument presets from the SoundFont '{path}'");
        return Open(path, log);
    }

    /// <summary>
    /// The sound an id names, rendered from the font; null when this path does not cover it (loops,
    /// a program the font lacks, a silent key, an unusable font): the caller uses the generator then.
    /// </summary>
    public float[]? TryRender(in SoundId id) => TryRender(id, static samples => samples.ToArray());

    /// <summary>
    /// As <see cref="TryRender(in SoundId)"/>, the sound handed to <paramref name="make"/> while it still lies in the
    /// render's working buffers (valid only during the call), so that a clip takes its samples without a copy of
    /// them in between; null when this path does not cover the sound.
    /// </summary>
    public T? TryRender<T>(in SoundId id, Func<ReadOnlySpan<float>, T> make)
        where T : class
    {
        if (id.IsLoop || !GmProgramMap.Covers(id.Group, id.Preset) || !SoundKeys.TryGetMidi(id.Key, out int midi))
        {
            return null;
        }

        SoundFont? sf = font.Value;
        if (sf is null)
        {
            return null;
        }

        var buffers = FontRenderBuffers.Rent();
        try
        {
            Span<float> samples;
            try
            {
                samples = GmProgramMap.IsDrumKit(id.Group, id.Preset)
                    ? RenderHit(sf, id.Preset, midi, buffers)
                    : RenderPitched(sf, GmProgramMap.Pitched[id.PresetPath], midi, tune: true, buffers);
            }
            catch (Exception ex)
            {
                // a font that parsed but breaks the synthesizer on some region: that sound comes from the generator
                WarnOnce(id.PresetPath, $"Sounds: rendering {id.PresetPath}{id.Key} from the SoundFont failed ({ex.GetType().Name}: {ex.Message}); using the built-in sound");
                return null;
            }

            if (samples.IsEmpty)
            {
                // once per preset: a font without the program would otherwise warn for every key
                WarnOnce(id.PresetPath, $"Sounds: the SoundFont has nothing on {id.PresetPath}{id.Key}; that preset's keys without one use the built-in sound");
                return null;
            }

            // Many fonts' samples begin with a few milliseconds of near-silence (up to 8 on some piano keys).
            int cut = Mastering.LeadInCut(samples);
            if (cut > 0)
            {
                Mastering.TrimLeadIn(samples, cut, samples);
            }

            return make(samples);
        }
        finally
        {
            FontRenderBuffers.Return(buffers);
        }
    }

    /// <summary>
    /// Keeps the renders' working buffers from one render to the next until the scope is disposed (for a preset's
    /// keys; without it they are let go whenever no render runs).
    /// </summary>
    public static IDisposable Batch() => FontRenderBuffers.Hold();

    private SoundFont? Load()
    {
        try
        {
            var sf = new SoundFont(FontPath);
            if (!sf.Presets.Any(p => p.BankNumber == 0))
            {
                log?.Warning($"Sounds: '{FontPath}' has no General MIDI instruments; using the built-in sounds");
                return null;
            }

            return sf;
        }
        catch (Exception ex)
        {
            // any parse failure of a damaged or foreign file: the built-in sounds are always there
            log?.Warning($"Sounds: the SoundFont '{FontPath}' cannot be used ({ex.GetType().Name}: {ex.Message}); using the built-in sounds");
            return null;
        }
    }

    private void WarnOnce(string key, string message)
    {
        if (warned.TryAdd(key, 0))
        {
            log?.Warning(message);
        }
    }

    private static bool HasPreset(SoundFont sf, int bank, int program) =>
        sf.Presets.Any(p => p.BankNumber == bank && p.PatchNumber == program);

    private static Synthesizer NewSynth(SoundFont sf) =>
        new(sf, new SynthesizerSettings(Sr) { EnableReverbAndChorus = false, MaximumPolyphony = 16 });

    /// <summary>The note as <see cref="TryRender(in SoundId)"/> makes it; <paramref name="tune"/> false leaves out the pitch correction.</summary>
    internal static float[]? RenderPitched(SoundFont sf, GmPitched p, int midi, bool tune)
    {
        var buffers = FontRenderBuffers.Rent();
        try
        {
            Span<float> note = RenderPitched(sf, p, midi, tune, buffers);
            return note.IsEmpty ? null : note.ToArray();
        }
        finally
        {
            FontRenderBuffers.Return(buffers);
        }
    }

    /// <summary>
    /// A held note: on at 0, off at its length minus the release, both channels summed to mono. Font
    /// samples are often a few cents off, so the note is measured as heard (detuned layers, choirs and
    /// vibrato at their mean, <see cref="SoundFontTuning.HeardCents(double[], double)"/>) and, when it is more than a
    /// tenth of a cent away, rendered again with a pitch bend that puts it on the note; never with a
    /// bend that would leave it further off.
    /// The note lies in one of <paramref name="buffers"/>' takes; empty when the font has nothing there.
    /// </summary>
    private static Span<float> RenderPitched(SoundFont sf, GmPitched p, int midi, bool tune, FontRenderBuffers buffers)
    {
        if (!HasPreset(sf, 0, p.Program))
        {
            return [];
        }

        int n = (int)(p.LengthAt(midi) * Sr);
        Span<double> x = buffers.Note(n);
        if (!RenderNote(sf, p, midi, x, buffers, 0))
        {
            return [];
        }

        double hz = SoundKeys.FrequencyOf(midi);
        (float[] best, float[] next) = buffers.Takes(n);
        Finish(x, p, midi, buffers, best);
        if (!tune)
        {
            return best.AsSpan(0, n);
        }

        // Bent by the pitch as heard over the steady part; a second pass catches what the first one's
        // bands missed on a note far off. A bend is kept only where the note as heard ends up nearer the key.
        double bestOff = HeardCents(best.AsSpan(0, n), hz, buffers);
        double bend = 0;
        for (int pass = 0; pass < 2 && Math.Abs(bestOff) > 0.1; pass++)
        {
            bend -= bestOff;
            if (!RenderNote(sf, p, midi, x, buffers, bend))
            {
                break;
            }

            Finish(x, p, midi, buffers, next);
            double off = HeardCents(next.AsSpan(0, n), hz, buffers);
            if (Math.Abs(off) >= Math.Abs(bestOff))
            {
                break;
            }

            (best, next) = (next, best);
            bestOff = off;
        }

        return best.AsSpan(0, n);
    }

    private static double HeardCents(ReadOnlySpan<float> s, double hz, FontRenderBuffers buffers) => SoundFontTuning.HeardCents(s, hz, buffers.Tuning) ?? 0;

    /// <summary>A synth preset's own voicing, then the loudness, fades and ceiling every clip gets, into <paramref name="take"/>.</summary>
    private static void Finish(Span<double> x, GmPitched p, int midi, FontRenderBuffers buffers, float[] take)
    {
        if (p.Voicing is SynthPatch patch)
        {
            SynthVoicing.Apply(x, patch, SoundKeys.FrequencyOf(midi), p.LengthAt(midi) - p.Release);
        }

        Mastering.ShapePitched(x, p.FadeOut, buffers.Gains(x.Length));
        Mastering.ToFloat(x, take);
    }

    /// <summary>
    /// Renders the note, both channels summed, into <paramref name="x"/> (overwritten, its length is the note's); false
    /// when it is silent. Some programs stop dead at note-off (their release envelope is a few milliseconds); those
    /// notes are rendered held to the end instead and given a release of the clip's own length, so no key ends in a
    /// click.
    /// </summary>
    private static bool RenderNote(SoundFont sf, GmPitched p, int midi, Span<double> x, FontRenderBuffers buffers, double bendCents)
    {
        int n = x.Length;
        int gate = Math.Max(0, n - (int)(p.Release * Sr));
        Synthesizer synth = NewSynth(sf);
        synth.ProcessMidiMessage(0, 0xC0, p.Program, 0);
        Bend(synth, 0, bendCents / 100);
        synth.NoteOn(0, midi, Velocity);
        RenderMono(synth, buffers, x[..gate], default);
        synth.NoteOff(0, midi);
        RenderMono(synth, buffers, x[gate..], default);
        if (IsSilent(x))
        {
            return false;
        }

        if (!CutsOff(x, gate))
        {
            return true;
        }

        synth = NewSynth(sf);
        synth.ProcessMidiMessage(0, 0xC0, p.Program, 0);
        Bend(synth, 0, bendCents / 100);
        synth.NoteOn(0, midi, Velocity);
        RenderMono(synth, buffers, x, default);
        if (IsSilent(x))
        {
            return false;
        }

        ReleaseTail(x, gate);
        return true;
    }

    /// <summary>
    /// The synthesizer's next <paramref name="x"/>.Length frames, both channels summed to mono into <paramref name="x"/>,
    /// a chunk at a time (the synthesizer renders in fixed blocks of its own, so how its output is cut up does not
    /// change a sample), and the louder channel's level of each frame into <paramref name="loudest"/> when it is not empty.
    /// </summary>
    private static void RenderMono(Synthesizer synth, FontRenderBuffers buffers, Span<double> x, Span<float> loudest)
    {
        float[] left = buffers.Left;
        float[] right = buffers.Right;
        for (int at = 0; at < x.Length; at += FontRenderBuffers.ChunkFrames)
        {
            int m = Math.Min(FontRenderBuffers.ChunkFrames, x.Length - at);
            synth.Render(left.AsSpan(0, m), right.AsSpan(0, m));
            Span<double> to = x.Slice(at, m);
            for (int i = 0; i < m; i++)
            {
                to[i] = 0.5 * ((double)left[i] + right[i]);
            }

            if (!loudest.IsEmpty)
            {
                Span<float> level = loudest.Slice(at, m);
                for (int i = 0; i < m; i++)
                {
                    level[i] = Math.Max(Math.Abs(left[i]), Math.Abs(right[i]));
                }
            }
        }
    }

    /// <summary>Whether the level falls by more than <see cref="CutoffDropDb"/> within 5 ms of note-off.</summary>
    internal static bool CutsOff(ReadOnlySpan<double> x, int gate)
    {
        int w = Sr / 200;
        if (gate < w || gate + 2 * w > x.Length)
        {
            return false;
        }

        double before = Mastering.Rms(x.Slice(gate - w, w));
        double after = Mastering.Rms(x.Slice(gate + w, w));
        return before > 0 && 20 * Math.Log10(Math.Max(after, 1e-12) / before) < -CutoffDropDb;
    }

    /// <summary>A drop at note-off steeper than this (in dB over 5 ms) is heard as a click.</summary>
    internal const double CutoffDropDb = 20;

    /// <summary>An exponential release from <paramref name="gate"/> to the end, 60 dB down at the last sample.</summary>
    private static void ReleaseTail(Span<double> x, int gate)
    {
        int m = x.Length - gate;
        if (m <= 0)
        {
            return;
        }

        double k = Math.Log(1e-3) / m;
        for (int i = 0; i < m; i++)
        {
            x[gate + i] *= Math.Exp(k * i);
        }
    }

    /// <summary>Sets the channel's pitch-bend range to <see cref="BendRangeSemitones"/> (registered parameter 0) and bends it.</summary>
    private static void Bend(Synthesizer synth, int channel, double semitones)
    {
        if (semitones == 0)
        {
            return;
        }

        synth.ProcessMidiMessage(channel, 0xB0, 101, 0);
        synth.ProcessMidiMessage(channel, 0xB0, 100, 0);
        synth.ProcessMidiMessage(channel, 0xB0, 6, BendRangeSemitones);
        synth.ProcessMidiMessage(channel, 0xB0, 38, 0);
        double s = Math.Clamp(semitones, -BendRangeSemitones, BendRangeSemitones);

        // 14 bits, 8192 = no bend; a step is 0.15 cents at this range
        int value = Math.Clamp((int)Math.Round(8192 + s / BendRangeSemitones * 8192), 0, 16383);
        synth.ProcessMidiMessage(channel, 0xE0, value & 0x7F, value >> 7);
    }

    /// <summary>
    /// A drum key: note-on, note-off after <see cref="GmProgramMap.HitGate"/>, rendered until the voices
    /// have died or <see cref="GmProgramMap.HitMaxLength"/>, the tail under -60 dB of the peak trimmed,
    /// then levelled like the built-in hit on that key; in one of <paramref name="buffers"/>' takes, empty when the
    /// font has nothing there.
    /// </summary>
    private static Span<float> RenderHit(SoundFont sf, string preset, int midi, FontRenderBuffers buffers)
    {
        GmHit hit = GmProgramMap.Hit(preset, midi);
        int channel = hit.Kit ? PercussionChannel : 0;
        if (!HasPreset(sf, hit.Kit ? 128 : 0, hit.Program))
        {
            return [];
        }

        Synthesizer synth = NewSynth(sf);
        if (!hit.Kit)
        {
            synth.ProcessMidiMessage(channel, 0xC0, hit.Program, 0);
        }

        Bend(synth, channel, hit.BendSemitones);
        int max = (int)(GmProgramMap.HitMaxLength * Sr);
        int gate = (int)(GmProgramMap.HitGate * Sr);
        int chunk = Sr / 20;
        Span<double> x = buffers.Note(max);
        Span<float> loudest = buffers.Loudest(max);
        synth.NoteOn(channel, hit.Note, Velocity);
        RenderMono(synth, buffers, x[..gate], loudest[..gate]);
        synth.NoteOff(channel, hit.Note);
        int done = gate;
        while (done < max && synth.ActiveVoiceCount > 0)
        {
            int m = Math.Min(chunk, max - done);
            RenderMono(synth, buffers, x.Slice(done, m), loudest.Slice(done, m));
            done += m;
        }

        Span<double> kept = x[..TrimmedLength(loudest[..done])];
        if (IsSilent(kept))
        {
            return [];
        }

        DrumVoice level = Drums.VoiceFor(preset, midi);
        Mastering.ShapeHit(kept, level.PeakDb, Math.Min(0.4, kept.Length / (double)Sr * 0.15));
        Span<float> y = buffers.Takes(kept.Length).Best.AsSpan(0, kept.Length);
        Mastering.ToFloat(kept, y);
        ZeroMean(y);
        return y;
    }

    /// <summary>
    /// Short low hits (a font's kick can be a tenth of a second) keep some mean after their fades. It is
    /// taken out as a raised-cosine bump of the same area, which leaves both ends at zero.
    /// </summary>
    private static void ZeroMean(Span<float> y)
    {
        int n = y.Length;
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += y[i];
        }

        // the bump 0.5 - 0.5 cos(2 pi i / (n - 1)) sums to (n - 1) / 2
        double c = sum / ((n - 1) * 0.5);
        double peak = 0;
        for (int i = 0; i < n; i++)
        {
            y[i] = (float)(y[i] - c * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1))));
            peak = Math.Max(peak, Math.Abs(y[i]));
        }

        if (peak > Mastering.Ceiling)
        {
            float g = (float)(Mastering.Ceiling / peak);
            for (int i = 0; i < n; i++)
            {
                y[i] *= g;
            }
        }
    }

    /// <summary>
    /// Frames up to the last one within 60 dB of the peak, and at least 0.1 s, from each frame's louder channel
    /// (<paramref name="loudest"/>).
    /// </summary>
    private static int TrimmedLength(ReadOnlySpan<float> loudest)
    {
        int n = loudest.Length;
        float peak = 0;
        for (int i = 0; i < n; i++)
        {
            peak = Math.Max(peak, loudest[i]);
        }

        float floor = peak * 1e-3f;
        int last = n - 1;
        while (last > 0 && loudest[last] < floor)
        {
            last--;
        }

        return Math.Min(n, Math.Max(last + 1, Sr / 10));
    }

    /// <summary>Whether the mono note stays under <see cref="SilentPeak"/> (as float samples).</summary>
    private static bool IsSilent(ReadOnlySpan<double> x)
    {
        float peak = 0;
        foreach (double v in x)
        {
            peak = Math.Max(peak, Math.Abs((float)v));
        }

        return peak < SilentPeak;
    }

    private static string MakeFingerprint(string path)
    {
        long size = -1;
        long ticks = 0;
        string full = path;
        try
        {
            full = Path.GetFullPath(path);
            var info = new FileInfo(path);
            if (info.Exists)
            {
                size = info.Length;
                ticks = info.LastWriteTimeUtc.Ticks;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // an unreadable path still gets a name; loading it reports the problem
        }

        // FNV-1a over the parts: stable across runs (string.GetHashCode is not)
        string text = string.Create(CultureInfo.InvariantCulture, $"{Version}|{full}|{size}|{ticks}");
        ulong h = 14695981039346656037UL;
        foreach (char c in text)
        {
            h = (h ^ c) * 1099511628211UL;
        }

        return h.ToString("x16", CultureInfo.InvariantCulture);
    }
}
