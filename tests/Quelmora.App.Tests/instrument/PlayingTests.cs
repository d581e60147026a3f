using System.Numerics;
using Quelmora.App.instrument;
using Quelmora.App.scenes;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.instrument;

/// <summary>Touch and level on the screen and the computer keys, and the note settings in the settings drop-down.</summary>
[Collection(InstrumentCollection.Name)]
public sealed class PlayingTests : InstrumentFixture
{
    private Vector2 KeyEdge(string name, float depth)
    {
        Root.UpdateLayout();
        var c = KeyNamed(name).GetComponent<UIWidget>()!.WorldCorners;
        var x = (c[0].X + c[2].X) * 0.5f;
        var y = c[0].Y + ((c[2].Y - c[0].Y) * depth);
        return Root.UIToScreen(new Vector2(x, y));
    }

    [Fact]
    public void An_on_screen_key_is_loud_at_its_front_edge_and_soft_at_its_back()
    {
        ScrollTo("E4");
        World.MouseDown(KeyEdge("Cs4", 0.03f));
        World.MouseUp(KeyEdge("Cs4", 0.03f));
        World.MouseDown(KeyEdge("Fs4", 0.97f));
        World.MouseUp(KeyEdge("Fs4", 0.97f));
        var output = OfflineAudio.Render(Engine, 9600);
        var ratio = Level(output, 66) / Level(output, 61);
        var expected = NotePlaying.VelocityGain(Key.BackEdgeVelocity) / NotePlaying.VelocityGain(Key.FullVelocity);
        Assert.InRange(ratio, expected * 0.7, expected * 1.4);
    }

    [Fact]
    public void C_and_V_step_the_computer_keys_level_through_eight_steps_and_the_hint_shows_it()
    {
        var keyboard = GameObject.Find(InstrumentScene.KeyboardName)!.GetComponent<ComputerKeyboard>()!;
        var hint = GameObject.Find("LevelHint")!.GetComponent<UILabel>()!;
        Assert.Equal(ComputerKeyboard.DefaultLevel, keyboard.Level);
        Assert.Equal("C / V level 6 of 8", hint.Text);

        World.PressKey(KeyCode.A);
        var atDefault = Level(OfflineAudio.Render(Engine, 9600), 60);
        for (var i = 0; i < 9; i++)
            World.PressKey(KeyCode.C);
        World.Step();
        Assert.Equal(1, keyboard.Level);
        Assert.Equal("C / V level 1 of 8", hint.Text);
        World.PressKey(KeyCode.K); // C5, an octave clear of the first note still ringing
        var softest = Level(OfflineAudio.Render(Engine, 9600), 72);
        var expected = NotePlaying.VelocityGain(ComputerKeyboard.Velocities[0]) / NotePlaying.VelocityGain(ComputerKeyboard.Velocities[5]);
        Assert.InRange(softest / atDefault, expected * 0.8, expected * 1.25);

        for (var i = 0; i < 9; i++)
            World.PressKey(KeyCode.V);
        World.Step();
        Assert.Equal(8, keyboard.Level);
    }

    [Fact]
    public void The_notes_setting_is_stored_and_following_the_keys_fades_a_released_key()
    {
        var notes = Root.Transform.Find("Settings/Edge/Panel/Notes")!.GameObject.GetComponent<UIPopupList>()!;
        Assert.Equal(["Notes ring out", "Notes follow the keys"], notes.Items);
        Assert.Equal("Notes ring out", notes.Value);

        World.PressKey(KeyCode.A);
        OfflineAudio.Render(Engine, 14400);
        Assert.True(Level(OfflineAudio.Render(Engine, 4800), 60) > 0.02, "by default a released key rings out");

        notes.Value = "Notes follow the keys";
        World.Step();
        Assert.Equal(1, Engine.Prefs.GetInt(NotePlaying.FollowKeysPreference));
        World.PressKey(KeyCode.D);
        OfflineAudio.Render(Engine, 14400);
        Assert.True(Level(OfflineAudio.Render(Engine, 4800), 62) < 0.001, "a released key still sounds when notes follow the keys");
    }

    [Fact]
    public void The_midi_row_lists_the_ports_as_they_come_and_opens_only_the_one_chosen()
    {
        var system = new ListedPorts();
        using var input = new Quelmora.Platform.Input.Midi.MidiInput(Engine.Log, system);
        Engine.SetService(input);
        input.Refresh();
        World.Step();
        var row = Root.Transform.Find("Settings/Edge/Panel/MidiInput")!.GameObject.GetComponent<UIPopupList>()!;
        Assert.Equal(["All MIDI inputs"], row.Items);

        system.Names = ["Keys 49", "Pads"];
        input.Refresh();
        World.Step();
        Assert.Equal(["All MIDI inputs", "Keys 49", "Pads"], row.Items);
        Assert.Equal(["Keys 49", "Pads"], system.Open.Order(StringComparer.Ordinal));

        row.Value = "Pads";
        input.Refresh();
        World.Step();
        Assert.Equal("Pads", Engine.Prefs.GetString(MidiKeyboard.InputPreference));
        Assert.Equal(["Pads"], system.Open);

        // Unplugged, the choice stays on the list and in force; the port is dropped with a log line.
        system.Names = ["Keys 49"];
        input.Refresh();
        World.Step();
        Assert.Equal(["All MIDI inputs", "Keys 49", "Pads"], row.Items);
        Assert.Equal("Pads", row.Value);
        Assert.Empty(system.Open);
        Assert.True(World.Logged("MIDI: Pads is gone"));

        row.Value = "All MIDI inputs";
        input.Refresh();
        Assert.Equal(string.Empty, Engine.Prefs.GetString(MidiKeyboard.InputPreference, "?"));
        Assert.Equal(["Keys 49"], system.Open);
    }

    /// <summary>The system's MIDI ports as a test sets them; records which are open.</summary>
    private sealed class ListedPorts : Quelmora.Platform.Input.Midi.IMidiBackend
    {
        public string[] Names { get; set; } = [];

        public List<string> Open { get; } = [];

        public string Name => "listed";

        public IReadOnlyList<Quelmora.Platform.Input.Midi.MidiPortInfo> ListPorts() => [.. Names.Select(n => new Quelmora.Platform.Input.Midi.MidiPortInfo(n, n))];

        IDisposable Quelmora.Platform.Input.Midi.IMidiBackend.Open(Quelmora.Platform.Input.Midi.MidiPortInfo port, Quelmora.Platform.Input.Midi.MidiBytesHandler received, Action<string> lost)
        {
            Open.Add(port.Name);
            return new Closer(() => Open.Remove(port.Name));
        }

        public void Dispose()
        {
        }

        private sealed class Closer(Action close) : IDisposable
        {
            public void Dispose() => close();
        }
    }
}
