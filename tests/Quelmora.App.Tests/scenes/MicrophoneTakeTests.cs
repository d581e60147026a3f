/*
 * Runs the microphone button of the recorder from tap to saved take, with a fake backend in place
 * of real devices. The test sets the backend on the engine, taps the button, feeds samples frame
 * by frame and taps again. The take is then checked on the player, as a file in the data folder
 * and as a row in the takes list. A second test covers a missing device and one that refuses to
 * open, where a message appears and no take is kept.
 */
using Quelmora.App.library;
using Quelmora.App.recording;
using Quelmora.App.scenes;
using Quelmora.App.Tests.instrument;
using Quelmora.App.Tests.recording;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.Tests.scenes;

/// <summary>The recorder's microphone take on the instrument screen, over stand-in recording devices.</summary>
[Collection(InstrumentCollection.Name)]
public sealed class MicrophoneTakeTests
{
    /// <summary>Recording devices at the platform's edge: each delivers a ramp when asked, or refuses to open.</summary>
    private sealed class InputDevices(bool opens, params string[] names) : IMicrophoneBackend
    {
        /// <summary>
        /// Sample counter carried across deliveries, so the sine continues without a jump between
        /// blocks.
        /// </summary>
        private float next;

        public MicrophoneCapture? Capture { get; private set; }

        public string? StartedOn { get; private set; }

        public IReadOnlyList<string> Devices => names;

        public bool Start(string? device, MicrophoneCapture capture)
        {
            StartedOn = device;
            // A refused start leaves no capture, so a later Deliver writes nothing.
            Capture = opens ? capture : null;
            return opens;
        }

        public void End(string? device) => Capture = null;

        public void Deliver(int samples)
        {
            float[] data = new float[samples];
            for (int i = 0; i < samples; i++)
            {
                // The wave peaks at 0.25, just above the 0.2 that the take is later searched for.
                data[i] = 0.25f * MathF.Sin(next++ * 0.06f);
            }

            Capture?.Write(data);
        }
    }

    [Fact]
    public void ATakeFromTheFirstMicrophoneLandsOnThePlayerInAFileAndInTheTakesList()
    {
        using var f = new InstrumentFixture();
        // Two names are listed so that the test can tell the first device from the others.
        var devices = new InputDevices(true, "USB mic", "Webcam mic");
        f.Engine.SetService<IMicrophoneBackend>(devices);
        // The save dialog answers with the data folder by itself, which is where the test later
        // looks for the file.
        GameObject.Find(InstrumentScene.CameraName)!.GetComponent<SaveWav>()!.Dialog = Quelmora.App.Tests.library.FixedSaveChoice.Into(f.World.DataFolder);

        f.Tap(f.Recorder("MicBtn"));
        Assert.Equal("USB mic", devices.StartedOn);
        Assert.Equal("Recording from USB mic", f.Recorder("MicMessage").GetComponent<UILabel>()!.Text);
        for (int i = 0; i < 60; i++)
        {
            // Sixty blocks of a sixtieth of the rate make about one second of sound, hence the
            // length range of 0.95 to 1.1 below.
            devices.Deliver(MicrophoneRecord.Rate / 60);
            f.World.Step();
        }

        f.Tap(f.Recorder("MicBtn"));
        AudioClip take = f.PlayerSource.Clip!;
        Assert.Equal("RecordedSound", take.Name);
        Assert.Equal(1, take.Channels);
        Assert.InRange(take.Length, 0.95f, 1.1f);
        // One value per frame is enough because the take has a single channel.
        float[] samples = new float[take.Frames];
        take.GetData(samples, 0);
        Assert.Contains(samples, s => s > 0.2f);
        Assert.Equal("player_play@3x", f.Recorder("PlayRecord/Play").GetComponent<UISprite>()!.SpriteName);

        // Saving goes on over several frames, so the folder is read only after it ends.
        Assert.True(f.World.StepUntilSavesEnd(GameObject.Find(InstrumentScene.CameraName)!.GetComponent<SaveWav>()!));
        string file = Assert.Single(Directory.GetFiles(f.World.DataFolder, "TrackName_*.wav"));
        f.Tap(GameObject.Find(InstrumentScene.TopBarName)!.Transform.Find(InstrumentScene.RecordingsButtonAnchorName + "/RecordingsBtn")!.GameObject);
        f.World.Step(2);
        RecElement_Scr[] rows = GameObject.Find("RecordingsPanel")!.GetComponentsInChildren<RecElement_Scr>();
        Assert.Single(rows);
        // The list shows the file's name without its extension.
        Assert.Equal(Path.GetFileNameWithoutExtension(file), rows[0].Transform.Find("Label")!.GameObject.GetComponent<UILabel>()!.Text);
    }

    [Theory]
    [InlineData(false, "No microphone found. Connect one and press the microphone button again.")]
    [InlineData(true, "The microphone Webcam mic could not be opened. It may be in use by another program.")]
    public void WithoutAWorkingMicrophoneTheRecorderSaysWhyAndKeepsNoTake(bool listed, string message)
    {
        using var f = new InstrumentFixture();
        // An empty device list gives the first message; a listed device that will not open gives
        // the second, with its name in it.
        f.Engine.SetService<IMicrophoneBackend>(listed ? new InputDevices(false, "Webcam mic") : new InputDevices(false));

        f.Tap(f.Recorder("MicBtn"));
        f.World.Step();
        Assert.Equal(message, f.Recorder("MicMessage").GetComponent<UILabel>()!.Text);
        Assert.False(f.Recorder("MicBtn").GetComponent<MicrophoneRecord>()!.recording);
        Assert.Equal(MicTakeButton.IdleSprite, f.Recorder("MicBtn").GetComponent<UISprite>()!.SpriteName);
        Assert.Null(f.PlayerSource.Clip);

        // The output can still be recorded.
        f.Tap(f.Recorder("RecBtn"));
        Assert.True(f.Recorder("RecBtn").GetComponent<RecButton>()!.recbool);
    }
}
