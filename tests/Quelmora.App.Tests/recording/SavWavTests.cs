/*
 * Tests SavWav, which writes a clip to a WAV file over several frames as a routine. Save returns
 * at once, and the test steps the world until the routine is done. A finished file appears under
 * its final name and raises the static OnSave event, while a refused save sets LastError and logs
 * an error.
 */
using System.Buffers.Binary;
using Quelmora.App.recording;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.recording;

public sealed class SavWavTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly SavWav writer;
    private int saves;

    public SavWavTests()
    {
        writer = new GameObject("Writer").AddComponent<SavWav>();
        SavWav.OnSave += Counted;
        world.Step();
    }

    public void Dispose()
    {
        // OnSave is static and outlives the world; a handler left attached would keep this
        // instance alive and go on counting other tests' saves.
        SavWav.OnSave -= Counted;
        world.Dispose();
    }

    private void Counted() => saves++;

    /// <summary>
    /// The function receives the interleaved sample index, so in a stereo clip even indices are
    /// left and odd ones right.
    /// </summary>
    private static AudioClip Clip(int frames, int channels, Func<int, float> sample)
    {
        var clip = AudioClip.Create("c", frames, channels, 44100, false);
        clip.SetData(Enumerable.Range(0, frames * channels).Select(sample).ToArray(), 0);
        return clip;
    }

    [Fact]
    public void StreamsAStereoClipIntoTheCanonicalFileAndRaisesOnSaveOnceComplete()
    {
        Assert.Same(writer, SavWav.Instance);
        string path = Path.Combine(world.DataFolder, "streamed.wav");
        AudioClip clip = Clip(44100, 2, i => i % 2 == 0 ? 0.5f : -2f);
        Routine save = writer.Save(path, clip);
        Assert.False(File.Exists(path)); // the file appears only when its header is final
        Assert.True(world.StepUntil(() => save.IsDone, 200));

        byte[] file = File.ReadAllBytes(path);
        byte[] canonical = WavEncoder.Encode(clip);
        Assert.Equal(canonical.Length, file.Length);
        // Only the header is compared byte for byte with the encoder; sample values are checked on
        // their own below.
        Assert.Equal(canonical[..44], file[..44]);
        // 0.5 * 32767 is 16383.5, which rounding would take to 16384.
        Assert.Equal(16383, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44))); // truncated, not rounded
        // -2 is limited to -1 before scaling, giving -32767.
        Assert.Equal(-32767, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(46))); // clamped, not wrapped
        Assert.Equal(1, saves);
        // No partly written file may remain beside the finished one.
        Assert.Empty(Directory.GetFiles(world.DataFolder, "*.part"));
    }

    [Fact]
    public void RefusesToReplaceAnExistingFile()
    {
        string path = Path.Combine(world.DataFolder, "taken.wav");
        File.WriteAllBytes(path, [1, 2, 3]);
        Routine save = writer.Save(path, Clip(10, 2, _ => 0.1f));
        world.StepUntil(() => save.IsDone);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal(0, saves);
        Assert.NotNull(writer.LastError);
        Assert.True(world.Logged("SavWav:", LogLevel.Error));
    }

    [Fact]
    public void MonoClipsGetAHeaderThatSaysMono()
    {
        string path = Path.Combine(world.DataFolder, "mono.wav");
        Routine save = writer.Save(path, Clip(5000, 1, _ => 0.25f));
        world.StepUntil(() => save.IsDone);
        byte[] file = File.ReadAllBytes(path);
        // 5000 mono frames of two bytes are 10,000 bytes of data plus the 44-byte header.
        Assert.Equal(10_044, file.Length);
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(22)));
        // Offset 28 holds the byte rate: 44,100 frames * 1 channel * 2 bytes = 88,200. A header
        // fixed to stereo would say twice that.
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(28)));
        Assert.Equal(10_000, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40)));
    }
}
