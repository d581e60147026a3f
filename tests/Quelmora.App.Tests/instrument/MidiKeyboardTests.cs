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

    [Theory]
    [InlineData(false, false, true)]  // notes ring out: a note-off changes nothing
    [InlineData(true, false, false)]  // following the keys: the note fades
    [InlineData(true, true, true)]    // ... unless the pedal holds it
    public void What_a_note_off_does_depends_on_the_setting_and_the_pedal(bool follow, bool pedal, bool stillSounds)
    {
        NotePlaying.For(Engine).FollowKeys = follow;
        if (pedal)
            Send(0xB0, 64, 127);
        Send(0x90, 67, 100);
        OfflineAudio.Render(Engine, 4800);
        Send(0x80, 67, 0);
        OfflineAudio.Render(Engine, 9600);
        var later = OfflineAudio.Render(Engine, 4800);
        Assert.Equal(stillSounds, Level(later, 67) > 0.02);

        if (pedal)
        {
            // Lifting the pedal lets the held note go.
            Send(0xB0, 64, 0);
            OfflineAudio.Render(Engine, 14400);
            Assert.True(Level(OfflineAudio.Render(Engine, 4800), 67) < 0.001);
        }
    }

    [Fact]
    public void The_pedal_also_holds_keys_played_on_the_computer_keyboard_and_tab_holds_midi_notes()
    {
        NotePlaying.For(Engine).FollowKeys = true;
        Send(0xB0, 64, 127);
        World.KeyDown(Quelmora.Platform.Input.KeyCode.A); // C4 in the starting range
        World.Step();
        World.KeyUp(Quelmora.Platform.Input.KeyCode.A);
        World.Step();
        OfflineAudio.Render(Engine, 9600);
        Assert.True(Level(OfflineAudio.Render(Engine, 4800), 60) > 0.02, "the MIDI pedal did not hold the computer key");
        Send(0xB0, 64, 0);
        World.Step();
        OfflineAudio.Render(Engine, 14400);
        Assert.True(Level(OfflineAudio.Render(Engine, 4800), 60) < 0.001, "lifting the MIDI pedal did not release the computer key");

        World.KeyDown(Quelmora.Platform.Input.KeyCode.Tab);
        World.Step();
        Send(0x90, 64, 100);
        Send(0x80, 64, 0);
        OfflineAudio.Render(Engine, 9600);
        Assert.True(Level(OfflineAudio.Render(Engine, 4800), 64) > 0.02, "Tab did not hold the MIDI note");
        World.KeyUp(Quelmora.Platform.Input.KeyCode.Tab);
        World.Step();
        OfflineAudio.Render(Engine, 14400);
        Assert.True(Level(OfflineAudio.Render(Engine, 4800), 64) < 0.001, "letting go of Tab did not release the MIDI note");
    }

    [Fact]
    public void Notes_outside_the_keyboard_are_ignored_and_the_wheels_follow_bend_and_modulation()
    {
        Send(0x90, 35, 100, 0x90, 97, 100, 0x90, 0, 100);
        Assert.Equal(0f, OfflineAudio.Render(Engine, 4800).Max(Math.Abs));
        Assert.False(World.Logged("MIDI:", Quelmora.Platform.Core.LogLevel.Warning));

        var pitchWheel = GameObject.Find("PitchWheel")!.GetComponent<UISlider>()!;
        var modWheel = GameObject.Find("ModulationWheel")!.GetComponent<UISlider>()!;
        Send(0xE0, 0x7F, 0x7F, 0xB0, 1, 127);
        World.Step();
        Assert.Equal(1f, pitchWheel.Value, 3);
        Assert.Equal(1f, modWheel.Value, 3);
        Assert.Equal(2f, KeyNamed("C4").OwnSource!.Pitch, 3);

        // Held by the bend, the wheel does not spring back; at the centre again it rests at 0.5.
        World.Step(10);
        Assert.Equal(1f, pitchWheel.Value, 3);
        Send(0xE0, 0x00, 0x40);
        World.Step();
        Assert.Equal(0.5f, pitchWheel.Value, 3);

        // A note after the bend in the same burst plays at the bent pitch at once: an octave up.
        Send(0xE0, 0x7F, 0x7F, 0x90, 60, 127);
        var bent = OfflineAudio.Render(Engine, 9600);
        Assert.True(Level(bent, 72) > 10 * Level(bent, 60));
    }

    /// <summary>The wheel's position, then the keys' rate and the mixer's "Resonance" that the two wheels' controls make of it.</summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 3.25f)]
    [InlineData(1f, 2f, 10f)]
    public void The_wheels_drive_the_same_targets_by_hand_and_from_MIDI(float position, float rate, float resonance)
    {
        var pitchWheel = GameObject.Find(ControlTable.PitchWheel.Name)!.GetComponent<UISlider>()!;
        var modWheel = GameObject.Find(ControlTable.ModulationWheel.Name)!.GetComponent<UISlider>()!;
        var key = KeyNamed("C4").OwnSource!;
        (float Rate, float Resonance) Targets()
        {
            Assert.True(Mixer.GetFloat("Resonance", out var value));
            return (key.Pitch, value);
        }

        // A wheel's change reaches the keys and the mixer as it is made (the pitch wheel springs back only later).
        pitchWheel.Value = position;
        modWheel.Value = position;
        var byHand = Targets();

        int bend = (int)MathF.Round(position * 16383);
        Send(0xE0, (byte)(bend & 0x7F), (byte)(bend >> 7), 0xB0, 1, (byte)MathF.Round(position * 127));
        World.Step();
        var fromMidi = Targets();

        // Controller 1 has 128 steps: a quarter of the way is 32 / 127.
        foreach (var (r, q) in new[] { byHand, fromMidi })
        {
            Assert.Equal(rate, r, 2);
            Assert.InRange(q, resonance - 0.05f, resonance + 0.05f);
        }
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
