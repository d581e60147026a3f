using Quelmora.App.instrument;
using Quelmora.App.scenes;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input.Midi;
using Quelmora.Platform.UI;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.instrument;

/// <summary>
/// MIDI bytes from a file, read by the app's MIDI input on its own thread into the instrument scene: the test clips
/// are sines at each key's note, so the output shows which notes play and how loud.
/// </summary>
[Collection(InstrumentCollection.Name)]
public sealed class MidiKeyboardTests : InstrumentFixture
{
    private readonly string folder = Directory.CreateTempSubdirectory("quelmora-midi-").FullName;
    private readonly MidiInput input;
    private int files;

    public MidiKeyboardTests()
    {
        Sounds.Seconds = 2f;
        input = new MidiInput(Engine.Log);
        Engine.SetService(input);
        World.Step(2);
    }

    public override void Dispose()
    {
        input.Dispose();
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    private MidiKeyboard Midi => GameObject.Find(InstrumentScene.KeyboardName)!.GetComponent<MidiKeyboard>()!;

    /// <summary>Sends bytes through a file and waits until the reader thread has handed them all on.</summary>
    private void Send(params byte[] bytes)
    {
        var path = Path.Combine(folder, $"in{files++}.mid");
        File.WriteAllBytes(path, bytes);
        var before = Midi.MessagesSeen;
        input.AddPath(path);
        Assert.True(SpinWait.SpinUntil(() => Midi.MessagesSeen >= before + CountMessages(bytes), 5000), "the MIDI reader never delivered the bytes");
    }

    private static int CountMessages(byte[] bytes)
    {
        var counter = new Counter();
        new MidiParser(counter).Parse(bytes);
        return counter.Count;
    }

    private static double Level(float[] stereo, int midi) =>
        Signals.ToneLevel(stereo, 2, 0, Quelmora.App.sounds.SoundKeys.FrequencyOf(midi), 48000);

    [Fact]
    public void A_note_on_plays_its_key_at_the_velocity_curve_level_and_lights_the_key_on_the_next_frame()
    {
        Send(0x90, 60, 127);
        // Heard before any frame has run: the reader thread queued the voice itself.
        var loud = OfflineAudio.Render(Engine, 9600);
        Assert.InRange(Level(loud, 60), 0.15, 0.25);
        Assert.True(Level(loud, 60) > 20 * Level(loud, 64));

        World.Step();
        Assert.Equal("white_pressed", KeyNamed("C4").GetComponent<UISprite>()!.SpriteName);

        Send(0x90, 72, 64);
        var soft = OfflineAudio.Render(Engine, 9600);
        var ratio = Level(soft, 72) / Level(loud, 60);
        Assert.True(Math.Abs(ratio - NotePlaying.VelocityGain(64)) < 0.03, $"velocity 64 against 127: {ratio:0.000}");
    }
}

file sealed class Counter : IMidiReceiver
{
    public int Count;

    public void NoteOn(int channel, int note, int velocity) => Count++;

    public void NoteOff(int channel, int note, int velocity) => Count++;

    public void ControlChange(int channel, int controller, int value) => Count++;

    public void PitchBend(int channel, int value) => Count++;
}
