using System.Collections.Concurrent;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.App.sounds;

/// <summary>
/// The built-in sounds as clips, made lazily and kept: a sound is rendered (or read from the disk
/// cache) the first time it is asked for and the same <see cref="AudioClip"/> is returned afterwards.
/// A request for a sound that another thread is rendering waits for that render instead of doing it
/// twice. <see cref="Prewarm"/> renders a whole preset on the thread pool so that key presses find
/// their clips ready. Memory holds the clips of the <see cref="MaxPresetsInMemory"/> presets or packs
/// used last (a preset holds 5 to 25 MB of 16-bit samples); older ones are dropped and made again (from the disk cache
/// when there is one) if asked for. Thread-safe: any thread may ask; clips are complete before they
/// are published.
/// </summary>
public sealed class SoundLibrary
{
    private readonly ConcurrentDictionary<string, Lazy<AudioClip>> clips = new(StringComparer.Ordinal);
    private readonly string? cacheFolder;
    private readonly Logger? log;
    private readonly ConcurrentDictionary<string, byte> prepared = new(StringComparer.Ordinal);
    private readonly LinkedList<string> recentFolders = new();
    private readonly Lock recentGate = new();

    /// <param name="cacheRoot">
    /// Folder for the on-disk cache, or null for memory only. Sounds go to a subfolder named after the
    /// generator version ("v1"), so a new generator never reads stale sounds; older version folders
    /// are removed by <see cref="PrewarmAll"/>.
    /// </param>
    /// <param name="log">Where cache read and write failures are reported (they never fail a request).</param>
    /// <param name="soundFont">
    /// Renders the instrument presets, synth presets and drum kits from a General MIDI font instead of
    /// the generator (loops, and anything the font cannot render, still come from the generator); null
    /// for the generator only. With a font the cache folder is "v1-sf-" + its fingerprint.
    /// </param>
    public SoundLibrary(string? cacheRoot = null, Logger? log = null, SoundFontRenderer? soundFont = null)
    {
        CacheRoot = cacheRoot;
        string version = "v" + SoundGenerator.Version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string folder = soundFont is null ? version : version + "-sf-" + soundFont.Fingerprint;
        cacheFolder = cacheRoot is null ? null : Path.Combine(cacheRoot, folder);
        this.log = log;
        SoundFont = soundFont;
    }

    public string? CacheRoot { get; }

    /// <summary>The font the presets are rendered from, or null when they come from the generator.</summary>
    public SoundFontRenderer? SoundFont { get; }

    /// <summary>Number of sounds the library serves (every key of every preset and every pack loop).</summary>
    public static int TotalCount { get; } = SoundCatalogue.AllResourcePaths.Count();

    /// <summary>How many presets or loop packs keep their clips in memory at once (at least 1).</summary>
    public int MaxPresetsInMemory { get; init; } = 8;

    /// <summary>
    /// What the desktop app keeps: the preset in use and the one before it (switching back and forth is instant); any
    /// other preset is made again when chosen, in well under a second.
    /// </summary>
    public const int DesktopPresetsInMemory = 2;

    /// <summary>
    /// Keys rendered at once for a preset chosen while the app runs. Each render holds several times its sound's size
    /// in working buffers, so a few at a time keep the process's peak memory low while the preset is still ready in
    /// well under a second. The first start's default preset uses every core: nothing else is playing yet and the
    /// keyboard should be playable as soon as the window is there.
    /// </summary>
    private static readonly ParallelOptions RenderParallelism = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };

    private static readonly ParallelOptions StartParallelism = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };

    /// <summary>Bytes of sample data the library holds now (clips already handed out and dropped here are not counted).</summary>
    public long ResidentSampleBytes
    {
        get
        {
            long total = 0;
            foreach (Lazy<AudioClip> lazy in clips.Values)
            {
                if (lazy.IsValueCreated)
                {
                    total += lazy.Value.StorageBytes;
                }
            }

            return total;
        }
    }

    /// <summary>Distinct sounds made so far (as clips, or as files in the disk cache by <see cref="PrewarmAll"/>).</summary>
    public int ReadyCount => prepared.Count;

    /// <summary>Fraction of all sounds prepared, 0..1, for the first-start progress display.</summary>
    public double Progress => (double)ReadyCount / TotalCount;

    /// <summary>
    /// The platform's per-user cache folder for these sounds: $XDG_CACHE_HOME (or ~/.cache) on Linux,
    /// ~/Library/Caches on macOS, the local application data folder on Windows; + "Quelmora/sounds".
    /// </summary>
    public static string DefaultCacheRoot()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string baseDir;
        if (OperatingSystem.IsWindows())
        {
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            baseDir = Path.Combine(home, "Library", "Caches");
        }
        else
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache");
        }

        return Path.Combine(baseDir, "Quelmora", "sounds");
    }

    /// <summary>
    /// The clip at a resource path ("sound/preset/Keyboards/Piano/C4", "sound/loop/DnB/Bass-1"), or
    /// null when the path names no built-in sound. Blocks while that one sound is rendered (a few to a
    /// few tens of milliseconds) if nothing has prepared it yet.
    /// </summary>
    public AudioClip? GetClip(string path)
    {
        if (clips.TryGetValue(path, out Lazy<AudioClip>? known))
        {
            Touch(path);
            return known.Value;
        }

        if (!SoundGenerator.TryParse(path, out SoundId id))
        {
            return null;
        }

        Touch(path);
        return clips.GetOrAdd(path, p => new Lazy<AudioClip>(() => Make(p, id), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>The clip if it is already made; never renders.</summary>
    public bool TryGetReady(string path, out AudioClip? clip)
    {
        clip = null;
        if (clips.TryGetValue(path, out Lazy<AudioClip>? lazy) && lazy.IsValueCreated)
        {
            clip = lazy.Value;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Renders every sound of a preset ("Keyboards/Piano/", with or without "sound/preset/" in front
    /// and the trailing slash) or of a loop pack ("sound/loop/DnB") on the thread pool, keys in
    /// parallel. The task completes when all are ready; unknown names complete at once.
    /// </summary>
    public Task Prewarm(string presetOrPackPath) => Prewarm(presetOrPackPath, RenderParallelism);

    private Task Prewarm(string presetOrPackPath, ParallelOptions parallelism)
    {
        IReadOnlyList<string> paths = PathsOf(presetOrPackPath);
        return paths.Count == 0 ? Task.CompletedTask : Task.Run(() =>
        {
            // one key at a time to whichever thread is free, in key order (the long low notes first)
            using IDisposable batch = SoundFontRenderer.Batch();
            Parallel.ForEach(Partitioner.Create(paths, EnumerablePartitionerOptions.NoBuffering), parallelism, p => GetClip(p));
        });
    }

    /// <summary>
    /// First-start preparation: the default preset into memory first (so the keyboard is playable at
    /// once), then, when there is a disk cache, every other sound rendered into it in parallel (kept on
    /// disk, not in memory; files already there are kept), and the cache folders of other generator
    /// versions removed. Without a disk cache only the default preset is prepared: the rest is made
    /// when first asked for. <see cref="Progress"/> follows the work.
    /// </summary>
    public Task PrewarmAll() => PrewarmAll(SoundCatalogue.AllResourcePaths);

    /// <summary><see cref="PrewarmAll()"/> over a given set of sounds (the default preset always comes first).</summary>
    internal Task PrewarmAll(IEnumerable<string> everything) => Task.Run(async () =>
    {
        await Prewarm(SoundCatalogue.DefaultPresetPath, StartParallelism).ConfigureAwait(false);
        if (cacheFolder is null)
        {
            return;
        }

        RemoveStaleCaches();
        Parallel.ForEach(everything, path =>
        {
            if (!File.Exists(CacheFile(path)) && SoundGenerator.TryParse(path, out SoundId id))
            {
                WriteCache(path, RenderFresh(id));
            }

            prepared.TryAdd(path, 0);
        });
    });

    /// <summary>"v" + digits, optionally followed by "-sf-" + lower-case hex digits.</summary>
    private static bool IsCacheFolderName(string name)
    {
        int dash = name.IndexOf("-sf-", StringComparison.Ordinal);
        string version = dash < 0 ? name : name[..dash];
        bool fontOk = dash < 0 || (name.Length > dash + 4 && name[(dash + 4)..].All(char.IsAsciiHexDigitLower));
        return fontOk && version.Length > 1 && version[0] == 'v' && version[1..].All(char.IsAsciiDigit);
    }

    /// <summary>The preset or pack folder of a sound path: everything before its last '/'.</summary>
    private static string FolderOf(string path) => path[..path.LastIndexOf('/')];

    /// <summary>Marks a sound's folder as used now and drops the clips of the folders used longest ago.</summary>
    private void Touch(string path)
    {
        string folder = FolderOf(path);
        List<string>? evicted = null;
        lock (recentGate)
        {
            if (recentFolders.First?.Value == folder)
            {
                return;
            }

            LinkedListNode<string>? node = recentFolders.Find(folder);
            if (node is not null)
            {
                recentFolders.Remove(node);
            }

            recentFolders.AddFirst(folder);
            while (recentFolders.Count > Math.Max(1, MaxPresetsInMemory))
            {
                (evicted ??= []).Add(recentFolders.Last!.Value);
                recentFolders.RemoveLast();
            }
        }

        if (evicted is null)
        {
            return;
        }

        // clips already handed out stay valid; the library just stops holding them
        foreach (string old in evicted)
        {
            foreach (string p in PathsOf(old))
            {
                clips.TryRemove(p, out _);
            }
        }
    }

    /// <summary>The resource paths below a preset or pack folder, in key or list order.</summary>
    public static IReadOnlyList<string> PathsOf(string presetOrPackPath)
    {
        string p = presetOrPackPath.Trim('/');
        if (p.StartsWith(SoundCatalogue.LoopRoot, StringComparison.Ordinal))
        {
            string pack = p[SoundCatalogue.LoopRoot.Length..];
            PresetGroup? g = SoundCatalogue.LoopPacks.FirstOrDefault(x => x.Name == pack);
            return g is null ? [] : [.. g.Presets.Select(l => SoundCatalogue.LoopPath(pack, l))];
        }

        if (p.StartsWith(SoundCatalogue.PresetRoot, StringComparison.Ordinal))
        {
            p = p[SoundCatalogue.PresetRoot.Length..];
        }

        string[] parts = p.Split('/');
        if (parts.Length != 2 || !SoundCatalogue.IsPreset(parts[0], parts[1]))
        {
            return [];
        }

        string preset = SoundCatalogue.PresetPath(parts[0], parts[1]);
        return [.. SoundKeys.Names.Select(k => SoundCatalogue.SamplePath(preset, k))];
    }

    private AudioClip Make(string path, in SoundId id)
    {
        string name = id.IsLoop ? id.Preset : id.Key;
        AudioClip clip = ReadCache(path) is { } cached ? Pcm16(name, cached) : Render(path, id, name);
        if (id.IsLoop || id.Group == SoundCatalogue.LoopCategory)
        {
            clip.Bars = id.IsLoop ? SoundGenerator.PackLoopBars : SoundGenerator.PresetLoopBars;
        }
        else if (SoundKeys.TryGetMidi(id.Key, out int midi))
        {
            SustainLoops.Attach(clip, id.PresetPath, midi);
        }

        prepared.TryAdd(path, 0);
        return clip;
    }

    /// <summary>
    /// The sound made fresh as a clip (and written to the disk cache when there is one). A font's render hands its
    /// samples over from its working buffers, so no float copy of the sound is made on the way.
    /// </summary>
    private AudioClip Render(string path, in SoundId id, string name)
    {
        AudioClip Keep(ReadOnlySpan<float> samples)
        {
            if (cacheFolder is not null)
            {
                WriteCache(path, samples);
            }

            return Pcm16(name, samples);
        }

        return SoundFont?.TryRender(id, Keep) ?? Keep(SoundGenerator.Render(id));
    }

    /// <summary>Finished sounds keep 16-bit samples: half the memory of floats, with steps 96 dB below full scale.</summary>
    private static AudioClip Pcm16(string name, ReadOnlySpan<float> samples) => AudioClip.CreatePcm16(name, samples, 1, SoundGenerator.SampleRate);

    /// <summary>The font's sound where it has one, else the generator's.</summary>
    private float[] RenderFresh(in SoundId id) => SoundFont?.TryRender(id) ?? SoundGenerator.Render(id);

    private string CacheFile(string path) => Path.Combine(cacheFolder!, path.Replace('/', Path.DirectorySeparatorChar) + ".wav");

    private float[]? ReadCache(string path)
    {
        if (cacheFolder is null)
        {
            return null;
        }

        string file = CacheFile(path);
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }

            if (SoundWav.TryDecode(File.ReadAllBytes(file), out float[] samples, out int rate) && rate == SoundGenerator.SampleRate && samples.Length > 0)
            {
                return samples;
            }

            log?.Warning($"Sound cache: '{file}' is damaged; rendering it again");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Sound cache: reading '{file}' failed: {ex.Message}");
        }

        return null;
    }

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves a half file under the real name.</summary>
    private void WriteCache(string path, ReadOnlySpan<float> samples)
    {
        string file = CacheFile(path);
        string temp = file + "." + Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(temp, SoundWav.Encode(samples, SoundGenerator.SampleRate));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Sound cache: writing '{file}' failed: {ex.Message}");
            TryDelete(temp);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a leftover temporary file is harmless
        }
    }

    /// <summary>
    /// Deletes the sibling cache folders this library does not use: "v&lt;n&gt;" and "v&lt;n&gt;-sf-&lt;hex&gt;" of
    /// other generator versions or fonts (a changed or removed font included); touches nothing else.
    /// </summary>
    public void RemoveStaleCaches()
    {
        if (CacheRoot is null || !Directory.Exists(CacheRoot))
        {
            return;
        }

        string current = Path.GetFileName(cacheFolder!);
        foreach (string dir in Directory.EnumerateDirectories(CacheRoot))
        {
            string name = Path.GetFileName(dir);
            if (name != current && IsCacheFolderName(name))
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    log?.Warning($"Sound cache: removing stale '{dir}' failed: {ex.Message}");
                }
            }
        }
    }
}
