using System.Collections.Concurrent;
using System.Security.Cryptography;
using Quelmora.App.sounds;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;

namespace Quelmora.App.Tests.sounds;

public sealed class SoundLibraryTests : IDisposable
{
    private readonly string temp = Path.Combine(Path.GetTempPath(), "quelmora-sounds-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(temp))
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    private static ResourceLibrary Resources(SoundLibrary sounds)
    {
        var r = new ResourceLibrary(new Logger());
        r.AddProvider(new BuiltInSoundProvider(sounds));
        return r;
    }

    [Fact]
    public void Every_catalogue_path_resolves_to_a_sounding_mono_clip()
    {
        var sounds = new SoundLibrary();
        ResourceLibrary resources = Resources(sounds);
        var bad = new ConcurrentBag<string>();
        Parallel.ForEach(SoundCatalogue.AllResourcePaths, path =>
        {
            AudioClip? clip = resources.Load<AudioClip>(path);
            if (clip is null || clip.Frames == 0 || clip.Channels != 1 || clip.Frequency != SoundGenerator.SampleRate)
            {
                bad.Add(path);
                return;
            }

            var s = new float[clip.Frames];
            clip.GetData(s, 0);
            if (SoundMeasure.Peak(s) < 0.01)
            {
                bad.Add(path + " (silent)");
            }
        });

        Assert.Empty(bad);
        Assert.Equal(SoundLibrary.TotalCount, sounds.ReadyCount);
        Assert.Equal(1.0, sounds.Progress);
        // 26 instrument presets (loop presets included) and 30 synth presets of 61 keys, 40 pack loops
        Assert.Equal((26 + 30) * SoundKeys.Count + 40, SoundLibrary.TotalCount);
    }

    [Theory]
    [InlineData("sound/preset/Keyboards/Piano/H4")] // not a key name
    [InlineData("sound/preset/Keyboards/Banjo/C4")] // not a preset
    [InlineData("sound/preset/Drums/Asian percussion/C4")] // the preset is spelled with an underscore
    [InlineData("sound/loop/House/Bass-1")] // the pack starts with Cyrillic En, not Latin H
    [InlineData("sound/loop/DnB/Arp")] // a loop of another pack
    [InlineData("sound/loop/MyMusic")] // the entry that opens the file browser
    [InlineData("sound/preset/Keyboards/Piano/C4/extra")]
    [InlineData("")]
    public void Paths_outside_the_catalogue_find_nothing(string path)
    {
        var sounds = new SoundLibrary();
        Assert.Null(Resources(sounds).TryLoad<AudioClip>(path));
        Assert.Equal(0, sounds.ReadyCount);
    }

    [Fact]
    public void A_clip_is_made_once_and_shared_and_only_audio_clips_are_served()
    {
        var sounds = new SoundLibrary();
        ResourceLibrary resources = Resources(sounds);
        const string path = "sound/loop/\u041Douse/Bass-1";
        var got = new ConcurrentBag<AudioClip?>();
        Parallel.For(0, 8, _ => got.Add(resources.Load<AudioClip>(path)));

        AudioClip first = Assert.IsType<AudioClip>(got.First());
        Assert.All(got, c => Assert.Same(first, c));
        Assert.Equal("Bass-1", first.Name);
        Assert.Equal(1, sounds.ReadyCount);
        Assert.Null(resources.TryLoad<TextAsset>(path));
        Assert.Same(first, resources.Load(path, typeof(object)));
    }

    [Fact]
    public void Folders_list_key_names_and_loop_names()
    {
        ResourceLibrary resources = Resources(new SoundLibrary());
        Assert.Equal(SoundKeys.Names.Order(StringComparer.Ordinal), resources.ListNames("sound/preset/Lead/Saw lead", typeof(AudioClip)));
        Assert.Equal(
            ["Arp", "Bass-1", "Bass_", "Drums_", "Kick_snare", "Pad_", "Perc", "Plucked_guitar", "Synth", "Synths"],
            resources.ListNames("sound/loop/\u041Douse/", typeof(AudioClip)));
        Assert.Empty(resources.ListNames("sound/loop", typeof(AudioClip)));
        Assert.Empty(resources.ListNames("sound/loop/DnB", typeof(TextAsset)));
    }

    [Fact]
    public async Task Prewarm_prepares_every_key_of_a_preset()
    {
        var sounds = new SoundLibrary();
        await sounds.Prewarm("Keyboards/Grand piano/");
        Assert.All(SoundKeys.Names, k => Assert.True(sounds.TryGetReady("sound/preset/Keyboards/Grand piano/" + k, out _)));
        Assert.False(sounds.TryGetReady("sound/preset/Keyboards/Piano/C4", out _));
        Assert.Equal(SoundKeys.Count, sounds.ReadyCount);

        await sounds.Prewarm("sound/loop/Trap");
        Assert.Equal(SoundKeys.Count + 10, sounds.ReadyCount);
        await sounds.Prewarm("Keyboards/Nothing/");
        Assert.Equal(SoundKeys.Count + 10, sounds.ReadyCount);
    }

    [Fact]
    public void Disk_cache_is_read_back_bit_for_bit_and_rebuilt_when_damaged()
    {
        const string path = "sound/preset/String/Harp/A4";
        var writer = new SoundLibrary(temp);
        float[] rendered = Samples(writer.GetClip(path)!);
        string file = Path.Combine(temp, "v" + SoundGenerator.Version, "sound", "preset", "String", "Harp", "A4.wav");
        Assert.True(File.Exists(file));

        // a second run reads the file: plant recognisable samples to prove it
        float[] planted = [.. Enumerable.Repeat(0.25f, 1000)];
        File.WriteAllBytes(file, SoundWav.Encode(planted, SoundGenerator.SampleRate));
        Assert.Equal(planted, Samples(new SoundLibrary(temp).GetClip(path)!));

        // a truncated file is rendered again and rewritten
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..30]);
        var log = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(log);
        Assert.Equal(rendered, Samples(new SoundLibrary(temp, logger).GetClip(path)!));
        Assert.Contains(log.Entries, e => e.Message.Contains("damaged", StringComparison.Ordinal));
        Assert.True(SoundWav.TryDecode(File.ReadAllBytes(file), out float[] again, out _));
        Assert.Equal(rendered, again);
    }

    [Fact]
    public void Stale_version_folders_are_removed_and_nothing_else()
    {
        Directory.CreateDirectory(Path.Combine(temp, "v0", "sound"));
        Directory.CreateDirectory(Path.Combine(temp, "v" + SoundGenerator.Version));
        Directory.CreateDirectory(Path.Combine(temp, "voices"));
        new SoundLibrary(temp).RemoveStaleCaches();
        Assert.False(Directory.Exists(Path.Combine(temp, "v0")));
        Assert.True(Directory.Exists(Path.Combine(temp, "v" + SoundGenerator.Version)));
        Assert.True(Directory.Exists(Path.Combine(temp, "voices")));
    }

    [Fact]
    public void Renders_are_identical_every_time()
    {
        string[] paths =
        [
            .. SoundCatalogue.AllPresetPaths.Select(p => SoundCatalogue.SamplePath(p, "A3")),
            .. SoundCatalogue.LoopPacks.Select(g => SoundCatalogue.LoopPath(g.Name, g.Presets[0])),
        ];
        byte[] Hash(SoundLibrary lib)
        {
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            foreach (string p in paths)
            {
                sha.AppendData(SoundWav.Encode(Samples(lib.GetClip(p)!), SoundGenerator.SampleRate));
            }

            return sha.GetHashAndReset();
        }

        Assert.Equal(Hash(new SoundLibrary()), Hash(new SoundLibrary()));
    }

    private static float[] Samples(AudioClip clip)
    {
        var s = new float[clip.Frames];
        clip.GetData(s, 0);
        return s;
    }
}
