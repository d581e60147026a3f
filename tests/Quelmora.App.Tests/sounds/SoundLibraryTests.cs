/*
 * Checks how SoundLibrary turns resource paths into clips, keeps them in memory and on disk, and
 * renders them repeatably. Tests reach it through a ResourceLibrary with the built-in provider, or
 * directly with GetClip, Prewarm and TryGetReady. A library made without a folder works in memory
 * alone; one given the temp folder also keeps wav files in a subfolder named after the generator
 * version. ReadyCount, TryGetReady and the files on disk show what was prepared. Each test builds
 * its own libraries, and a second library on the same folder plays the part of a later run.
 */
using Quelmora.TestKit.Audio;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Quelmora.App.sounds;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;

namespace Quelmora.App.Tests.sounds;

public sealed class SoundLibraryTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: nothing is created until a test or a library writes there. The
    /// GUID keeps tests that run side by side out of each other's files.
    /// </summary>
    private readonly string temp = Path.Combine(Path.GetTempPath(), "quelmora-sounds-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that stay in memory never create the folder, and deleting a missing directory
        // throws.
        if (Directory.Exists(temp))
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>
    /// Wires a library in as the provider, so tests can load by path and type. The caller keeps its
    /// own reference to read the counters.
    /// </summary>
    private static ResourceLibrary Resources(SoundLibrary sounds)
    {
        var r = new ResourceLibrary(new Logger());
        r.AddProvider(new BuiltInSoundProvider(sounds));
        return r;
    }

    [Fact]
    public void EveryCataloguePathResolvesToASoundingMonoClip()
    {
        var sounds = new SoundLibrary();
        ResourceLibrary resources = Resources(sounds);
        var bad = new ConcurrentBag<string>();
        Parallel.ForEach(SoundCatalogue.AllResourcePaths, path =>
        {
            AudioClip? clip = resources.Load<AudioClip>(path);
            // The format is checked first, because the sample buffer below is sized for one
            // channel.
            if (clip is null || clip.Frames == 0 || clip.Channels != 1 || clip.Frequency != SoundGenerator.SampleRate)
            {
                bad.Add(path);
                return;
            }

            float[] s = new float[clip.Frames];
            clip.GetData(s, 0);
            // A peak under 0.01 of full scale, which is -40 dB, counts as silent.
            if (Signals.Peak(s) < 0.01)
            {
                bad.Add(path + " (silent)");
            }
        });

        Assert.Empty(bad);
        // Holds only if each path was counted once, even though the loads ran in parallel.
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
    public void PathsOutsideTheCatalogueFindNothing(string path)
    {
        var sounds = new SoundLibrary();
        Assert.Null(Resources(sounds).TryLoad<AudioClip>(path));
        // A failed lookup must not leave a prepared sound behind or move the progress count.
        Assert.Equal(0, sounds.ReadyCount);
    }

    [Fact]
    public void AClipIsMadeOnceAndSharedAndOnlyAudioClipsAreServed()
    {
        var sounds = new SoundLibrary();
        ResourceLibrary resources = Resources(sounds);
        // The first letter of the pack name is Cyrillic En, escaped because it looks just like a
        // Latin H.
        const string path = "sound/loop/\u041Douse/Bass-1";
        var got = new ConcurrentBag<AudioClip?>();
        // Eight loads of one path compete, so a library that let two threads each make the clip
        // could hand out different instances.
        Parallel.For(0, 8, _ => got.Add(resources.Load<AudioClip>(path)));

        // Also rejects null, so the comparison below cannot pass on eight failed loads.
        AudioClip first = Assert.IsType<AudioClip>(got.First());
        Assert.All(got, c => Assert.Same(first, c));
        Assert.Equal("Bass-1", first.Name);
        Assert.Equal(1, sounds.ReadyCount);
        // The path exists, but a type the provider does not serve finds nothing. Asking for object
        // is met by the same shared clip.
        Assert.Null(resources.TryLoad<TextAsset>(path));
        Assert.Same(first, resources.Load(path, typeof(object)));
    }

    [Fact]
    public void FoldersListKeyNamesAndLoopNames()
    {
        ResourceLibrary resources = Resources(new SoundLibrary());
        // Names come back in ordinal order, not in the order of the keyboard, so the expected list
        // is sorted the same way.
        Assert.Equal(SoundKeys.Names.Order(StringComparer.Ordinal), resources.ListNames("sound/preset/Lead/Saw lead", typeof(AudioClip)));
        // The folder is given with a trailing slash here and without one above; both forms work.
        // In ordinal order "Bass-1" precedes "Bass_", because the hyphen sorts before the
        // underscore.
        Assert.Equal(
            ["Arp", "Bass-1", "Bass_", "Drums_", "Kick_snare", "Pad_", "Perc", "Plucked_guitar", "Synth", "Synths"],
            resources.ListNames("sound/loop/\u041Douse/", typeof(AudioClip)));
        // Packs below the folder are not clips, so a folder that holds only packs lists nothing.
        Assert.Empty(resources.ListNames("sound/loop", typeof(AudioClip)));
        Assert.Empty(resources.ListNames("sound/loop/DnB", typeof(TextAsset)));
    }

    [Fact]
    public async Task PrewarmPreparesEveryKeyOfAPreset()
    {
        var sounds = new SoundLibrary();
        // A preset is named by group and preset without the "sound/preset/" prefix, while the loop
        // pack further down is given with its full path.
        await sounds.Prewarm("Keyboards/Grand piano/");
        Assert.All(SoundKeys.Names, k => Assert.True(sounds.TryGetReady("sound/preset/Keyboards/Grand piano/" + k, out _)));
        // Another preset of the same group stays untouched. The count that follows also shows that
        // TryGetReady only looks and does not render what it misses.
        Assert.False(sounds.TryGetReady("sound/preset/Keyboards/Piano/C4", out _));
        Assert.Equal(SoundKeys.Count, sounds.ReadyCount);

        await sounds.Prewarm("sound/loop/Trap");
        // The pack adds its ten loops to the keys already prepared.
        Assert.Equal(SoundKeys.Count + 10, sounds.ReadyCount);
        // An unknown preset completes without an exception and adds nothing.
        await sounds.Prewarm("Keyboards/Nothing/");
        Assert.Equal(SoundKeys.Count + 10, sounds.ReadyCount);
    }

    [Fact]
    public async Task OnlyTheMostRecentlyUsedPresetsStayInMemory()
    {
        var sounds = new SoundLibrary { MaxPresetsInMemory = 2 };
        // One key is enough to make Trumpet count as a preset in memory, the oldest of the two
        // allowed.
        AudioClip first = sounds.GetClip("sound/preset/Winds/Trumpet/C4")!;
        await sounds.Prewarm("Winds/Saxophone/");
        // With Trumpet and Saxophone the limit of 2 is met but not passed. This look does not
        // count as a use: Trumpet is still the one dropped when Wood winds arrives.
        Assert.True(sounds.TryGetReady("sound/preset/Winds/Trumpet/C4", out _));
        await sounds.Prewarm("Winds/Wood winds/");

        Assert.False(sounds.TryGetReady("sound/preset/Winds/Trumpet/C4", out _));
        Assert.True(sounds.TryGetReady("sound/preset/Winds/Saxophone/C4", out _));
        Assert.True(sounds.TryGetReady("sound/preset/Winds/Wood winds/C4", out _));

        // a dropped sound is made again, the same samples as before
        AudioClip again = sounds.GetClip("sound/preset/Winds/Trumpet/C4")!;
        // The test still holds the first clip, so a new instance proves that the library had let
        // go of it and rendered again.
        Assert.NotSame(first, again);
        Assert.Equal(Samples(first), Samples(again));
        // Counts distinct sounds prepared so far, not those in memory: the keys of two presets
        // plus one Trumpet key. Dropping Trumpet does not lower the count and making it again does
        // not raise it.
        Assert.Equal(2 * SoundKeys.Count + 1, sounds.ReadyCount);
    }

    [Fact]
    public async Task ClipsHoldTwoBytesASampleAndADroppedPresetLeavesMemory()
    {
        var sounds = new SoundLibrary { MaxPresetsInMemory = 1 };
        // Only a weak reference comes back. Calling GetClip here directly could leave a strong
        // reference in this method and keep the clip alive through the collection.
        WeakReference dropped = Served(sounds, "sound/preset/Winds/Trumpet/C4");
        // With room for one preset, this pushes Trumpet out.
        await sounds.Prewarm("Winds/Saxophone/");

        long bytes = 0;
        foreach (string path in SoundLibrary.PathsOf("Winds/Saxophone/"))
        {
            Assert.True(sounds.TryGetReady(path, out AudioClip? clip));
            // Clips are mono, so frames equal samples, and each sample takes the two bytes of a
            // 16-bit value.
            Assert.Equal((long)clip!.Frames * sizeof(short), clip.StorageBytes);
            bytes += clip.StorageBytes;
        }

        // Equality with the Saxophone sum alone shows that the dropped Trumpet clip was taken off
        // the total.
        Assert.Equal(bytes, sounds.ResidentSampleBytes);
#pragma warning disable RS0030 // no audio callback runs here; the collection shows what is still reachable
        // The second collection frees what only became unreachable once finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
#pragma warning restore RS0030
        Assert.False(dropped.IsAlive, "the library still holds a clip of the preset it dropped");
    }

    /// <summary>A clip asked for and let go of, as a key press does.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Served(SoundLibrary sounds, string path) => new(sounds.GetClip(path));

    [Fact]
    public async Task FirstStartPreparationPutsTheDefaultPresetInMemoryAndTheRestOnDisk()
    {
        // Stands for the cache of an older generator version, which the preparation is expected to
        // remove.
        Directory.CreateDirectory(Path.Combine(temp, "v0"));
        var sounds = new SoundLibrary(temp);
        string[] rest = ["sound/preset/Bass/Sublin/C3", "sound/loop/Dub/Drums-1"];
        await sounds.PrewarmAll(rest);

        Assert.True(sounds.TryGetReady("sound/preset/Keyboards/Piano/C4", out _));
        // These sounds are prepared as files only, so a lookup in memory misses them.
        Assert.All(rest, p => Assert.False(sounds.TryGetReady(p, out _)));
        Assert.True(File.Exists(Path.Combine(temp, "v" + SoundGenerator.Version, "sound", "loop", "Dub", "Drums-1.wav")));
        Assert.False(Directory.Exists(Path.Combine(temp, "v0")));
        // Sounds that exist only on disk count as ready too: the keys of the default preset plus
        // the two in rest.
        Assert.Equal(SoundKeys.Count + 2, sounds.ReadyCount);

        // without a disk cache only the default preset is prepared
        var memoryOnly = new SoundLibrary();
        await memoryOnly.PrewarmAll(rest);
        Assert.Equal(SoundKeys.Count, memoryOnly.ReadyCount);
        // Progress is the share of the whole catalogue, so it stays far below 1 although this
        // preparation has finished.
        Assert.Equal((double)SoundKeys.Count / SoundLibrary.TotalCount, memoryOnly.Progress);
    }

    [Fact]
    public void DiskCacheIsReadBackBitForBitAndRebuiltWhenDamaged()
    {
        const string path = "sound/preset/String/Harp/A4";
        var writer = new SoundLibrary(temp);
        // Samples as the clip holds them, already rounded to 16 bits; later reads are compared
        // with these.
        float[] rendered = Samples(writer.GetClip(path)!);
        string file = Path.Combine(temp, "v" + SoundGenerator.Version, "sound", "preset", "String", "Harp", "A4.wav");
        Assert.True(File.Exists(file));

        // a second run reads the file: plant recognisable samples to prove it
        float[] planted = [.. Enumerable.Repeat(0.25f, 1000)];
        File.WriteAllBytes(file, SoundWav.Encode(planted, SoundGenerator.SampleRate));
        // A new library is needed, because the writer would answer from memory and never open the
        // file. The planted values are rounded as well, since the clip read back holds 16-bit
        // steps.
        Assert.Equal(As16Bit(planted), Samples(new SoundLibrary(temp).GetClip(path)!));

        // a truncated file is rendered again and rewritten
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..30]);
        var log = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(log);
        // Again a new library, so the cut file is really read. The caller gets the right samples
        // despite the damage, and the log tells of it.
        Assert.Equal(rendered, Samples(new SoundLibrary(temp, logger).GetClip(path)!));
        Assert.Contains(log.Entries, e => e.Message.Contains("damaged", StringComparison.Ordinal));
        // Decoding the file directly shows that the repair reached the disk, not just the clip in
        // memory.
        Assert.True(SoundWav.TryDecode(File.ReadAllBytes(file), out float[] again, out _));
        Assert.Equal(rendered, As16Bit(again));
    }

    [Fact]
    public void StaleVersionFoldersAreRemovedAndNothingElse()
    {
        // The nested folder makes sure that a version folder with content is removed, not just an
        // empty one.
        Directory.CreateDirectory(Path.Combine(temp, "v0", "sound"));
        Directory.CreateDirectory(Path.Combine(temp, "v" + SoundGenerator.Version));
        // Starts with the letter v but is not a version folder, so a match on the first letter
        // alone would wrongly delete it.
        Directory.CreateDirectory(Path.Combine(temp, "voices"));
        new SoundLibrary(temp).RemoveStaleCaches();
        Assert.False(Directory.Exists(Path.Combine(temp, "v0")));
        Assert.True(Directory.Exists(Path.Combine(temp, "v" + SoundGenerator.Version)));
        Assert.True(Directory.Exists(Path.Combine(temp, "voices")));
    }

    /// <summary>
    /// Two renders give the same bytes, and they are the bytes this generator version has always
    /// given (on any machine: the generator uses no platform transcendental functions). When the
    /// sounds change on purpose, bump <see cref="SoundGenerator.Version"/> (which invalidates disk
    /// caches) and record the new fingerprint here.
    /// </summary>
    [Fact]
    public void RendersAreIdenticalEveryTimeAndMatchThisVersionsFingerprint()
    {
        string first = Fingerprint();
        // Repeatability within one run is checked first, so a mismatch further down points to
        // changed sounds and not to random ones.
        Assert.Equal(first, Fingerprint());
        // Pinned beside the hash, so a version bump fails here until this number is updated too.
        Assert.Equal(6, SoundGenerator.Version);
        Assert.Equal("59855DC758978194391825E0274345E6F8434B719B20A1E12890C1F7E8841555", first);
    }

    /// <summary>The renders as the disk cache keeps them (clips in memory round them to 16 bits).</summary>
    private static string Fingerprint()
    {
        // All renders feed one running hash, so the order of paths is part of the fingerprint:
        // reordering or adding a preset changes it even if no sound does. Each preset gives a low
        // and a high key, each pack its last loop.
        string[] paths =
        [
            .. SoundCatalogue.AllPresetPaths.Select(p => SoundCatalogue.SamplePath(p, "A3")),
            .. SoundCatalogue.AllPresetPaths.Select(p => SoundCatalogue.SamplePath(p, "Fs6")),
            .. SoundCatalogue.LoopPacks.Select(g => SoundCatalogue.LoopPath(g.Name, g.Presets[^1])),
        ];
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (string p in paths)
        {
            Assert.True(SoundGenerator.TryParse(p, out SoundId id));
            // Goes straight to the generator, past the library, so no cached file or 16-bit clip
            // can stand in for a fresh render.
            sha.AppendData(SoundWav.Encode(SoundGenerator.Render(id), SoundGenerator.SampleRate));
        }

        // Gives upper-case hex, which the recorded fingerprint has to match in case as well.
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    /// <summary>
    /// One float per frame is enough because the clips here are mono.
    /// </summary>
    private static float[] Samples(AudioClip clip)
    {
        float[] s = new float[clip.Frames];
        clip.GetData(s, 0);
        return s;
    }

    /// <summary>What a clip of the library holds of rendered samples: their 16-bit steps.</summary>
    private static float[] As16Bit(float[] rendered) => Samples(AudioClip.CreatePcm16("rendered", rendered, 1, SoundGenerator.SampleRate));
}
