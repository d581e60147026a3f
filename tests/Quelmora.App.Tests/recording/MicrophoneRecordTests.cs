/*
 * Tests MicrophoneRecord against a fake backend registered as an engine service. Init picks a
 * device, StartRecording hands the backend a capture to write into, and StopRecording cuts the
 * clip to the time that has passed. World time and delivered samples advance separately, so a test
 * can deliver more sound than the clock allows for.
 */
using Quelmora.App.recording;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.recording;

public sealed class MicrophoneRecordTests : IDisposable
{
    private readonly TestWorld world = new(frameSeconds: 0.25f);
    private readonly MicrophoneRecord mic;

    public MicrophoneRecordTests()
    {
        mic = new GameObject("Mic").AddComponent<MicrophoneRecord>();
        world.Step();
    }

    public void Dispose() => world.Dispose();

    /// <summary>Devices that deliver a ramp, a second's worth of samples per call to <see cref="Deliver"/>.</summary>
    private sealed class FakeDevices(params string[] names) : IMicrophoneBackend
    {
        private float next;

        public MicrophoneCapture? Capture { get; private set; }

        public string? StartedOn { get; private set; }

        public IReadOnlyList<string> Devices => names;

        public bool Start(string? device, MicrophoneCapture capture)
        {
            (StartedOn, Capture) = (device, capture);
            return true;
        }

        /// <summary>
        /// Once the capture is dropped, Deliver writes nowhere.
        /// </summary>
        public void End(string? device) => Capture = null;

        public void Deliver(int samples)
        {
            float[] data = new float[samples];
            for (int i = 0; i < samples; i++)
            {
                // Sample n is n / 1e7, so a value read from the clip tells its position in the
                // delivered stream.
                data[i] = next++ / 1e7f;
            }

            Capture?.Write(data);
        }
    }

    [Fact]
    public void WithoutAMicrophoneInitSaysSo()
    {
        Assert.False(mic.Init());
        Assert.True(world.Logged("Microphone not Connected"));
        Assert.Null(mic.deviceName);
    }

    [Fact]
    public void RecordsTheFirstDeviceAndTrimsToTheTimeRecorded()
    {
        var devices = new FakeDevices("USB mic", "Webcam");
        world.Engine.SetService<IMicrophoneBackend>(devices);
        Assert.True(mic.Init());
        Assert.Equal("USB mic", mic.deviceName);
        Assert.True(world.Logged("USB mic"));

        mic.StartRecording();
        Assert.Equal("USB mic", devices.StartedOn);
        // Four seconds arrive but 3.5 pass, so 3.5 * 44,100 = 154,350 frames must remain of
        // 176,400.
        devices.Deliver(44100 * 4);
        world.StepSeconds(3.5);
        mic.StopRecording();

        AudioClip clip = mic.clip!;
        Assert.Equal(("RecordedSound", 154_350, 1, 44100), (clip.Name, clip.Frames, clip.Channels, clip.Frequency));
        float[] last = new float[1];
        clip.GetData(last, 154_349);
        // Matching the last sample to its own index shows that the surplus was cut from the end
        // and the start was kept.
        Assert.Equal(154_349 / 1e7f, last[0]);
        Assert.False(mic.recording);
    }

    [Fact]
    public void ARecordingPastTheLimitKeepsTheWholeCapture()
    {
        var devices = new FakeDevices("mic");
        world.Engine.SetService<IMicrophoneBackend>(devices);
        mic.Init();
        mic.MAX_REC_TIME = 2;
        mic.StartRecording();
        devices.Deliver(44100 * 3); // the clip fills after 2 s; the rest is dropped
        world.StepSeconds(3);
        mic.StopRecording();
        // The limit wins over the three elapsed seconds: 2 * 44,100 = 88,200 frames, not 132,300.
        Assert.Equal(88_200, mic.clip!.Frames);
    }
}
