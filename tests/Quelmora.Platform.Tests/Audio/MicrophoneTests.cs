/*
 * Checks the static Microphone calls first without devices, then with a scripted backend. The
 * backend must be set on the engine before Microphone.Start, which passes it the capture object;
 * the test then writes samples into that object as a real device would.
 */
using Quelmora.Platform.Audio;
using Quelmora.TestKit;

namespace Quelmora.Platform.Tests.Audio;

public sealed class MicrophoneTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void WithoutDevicesTheListIsEmptyAndNothingRecords()
    {
        Assert.Empty(Microphone.Devices);
        Assert.Null(Microphone.Start(null, false, 10, 44100));
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        Microphone.End(null);
    }

    [Theory]
    [InlineData(false, 1500, 1000)]
    [InlineData(true, 1500, 500)]
    [InlineData(false, 400, 400)]
    public void ACaptureFillsTheClipFromTheStartAndWrapsOnlyWhenLooping(bool loop, int captured, int expectedPosition)
    {
        var device = new ScriptedDevice();
        world.Engine.SetService<IMicrophoneBackend>(device);

        AudioClip clip = Microphone.Start("USB mic", loop, 1, 1000)!;
        Assert.Equal(["Built-in", "USB mic"], Microphone.Devices);
        Assert.Equal((1000, 1, 1000), (clip.Frames, clip.Channels, clip.Frequency));
        Assert.Equal("USB mic", device.Opened);

        // Each sample encodes its own index, so a value read back tells which one it was: sample
        // 1000 is 0.5.
        float[] samples = Enumerable.Range(0, captured).Select(i => i / 2000f).ToArray();
        device.Capture!.Write(samples);

        // The clip holds 1000 frames, so 1500 samples end at 500 when looping and stop at 1000
        // when not.
        Assert.Equal(expectedPosition, Microphone.GetPosition("USB mic"));
        Assert.Equal(loop || captured < 1000, Microphone.IsRecording("USB mic"));
        float[] first = new float[1];
        clip.GetData(first, 0);
        // After a wrap, frame 0 holds sample 1000 instead of sample 0.
        Assert.Equal(loop && captured > 1000 ? 1000 / 2000f : 0f, first[0]);

        Microphone.End("USB mic");
        Assert.False(Microphone.IsRecording("USB mic"));
        Assert.Equal("USB mic", device.Ended);
    }

    private sealed class ScriptedDevice : IMicrophoneBackend
    {
        /// <summary>
        /// Null until Start has been called.
        /// </summary>
        public MicrophoneCapture? Capture;
        public string? Opened;
        public string? Ended;

        public IReadOnlyList<string> Devices => ["Built-in", "USB mic"];

        public bool Start(string? device, MicrophoneCapture capture)
        {
            Opened = device;
            Capture = capture;
            return true;
        }

        public void End(string? device) => Ended = device;
    }
}
