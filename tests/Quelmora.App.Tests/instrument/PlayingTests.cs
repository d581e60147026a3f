/*
 * Compares how loud notes come out by rendering audio and measuring the level at a note number,
 * where 60 is C4. Loudness is judged as a ratio between two notes against the ratio of their
 * NotePlaying.VelocityGain values, so no absolute level is assumed. The settings are changed
 * through the Value of their UIPopupList and then checked in Engine.Prefs. For the MIDI row, the
 * nested ListedPorts stands in for the system's ports, and MidiInput.Refresh followed by a frame
 * carries a change in them to the list.
 */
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
    /// <summary>
    /// Gives the screen point at the middle of a key's width and at a fraction of its height, from
    /// 0 at corner 0 to 1 at the opposite corner 2. Tests use 0.03 and 0.97 to stay just inside the
    /// key.
    /// </summary>
    private Vector2 KeyEdge(string name, float depth)
    {
        // The corners are read straight after this, so the layout has to be current, for instance
        // after a scroll.
        Root.UpdateLayout();
        Vector2[] c = KeyNamed(name).GetComponent<UIWidget>()!.WorldCorners;
        float x = (c[0].X + c[2].X) * 0.5f;
        float y = c[0].Y + ((c[2].Y - c[0].Y) * depth);
        return Root.UIToScreen(new Vector2(x, y));
    }

    [Fact]
    public void AnOnScreenKeyIsLoudAtItsFrontEdgeAndSoftAtItsBack()
    {
        ScrollTo("E4");
        World.MouseDown(KeyEdge("Cs4", 0.03f));
        World.MouseUp(KeyEdge("Cs4", 0.03f));
        World.MouseDown(KeyEdge("Fs4", 0.97f));
        World.MouseUp(KeyEdge("Fs4", 0.97f));
        // Both notes sound in the same render; they are told apart by pitch, 61 for Cs4 and 66 for
        // Fs4.
        float[] output = OfflineAudio.Render(Engine, 9600);
        double ratio = Level(output, 66) / Level(output, 61);
        float expected = NotePlaying.VelocityGain(Key.BackEdgeVelocity) / NotePlaying.VelocityGain(Key.FullVelocity);
        // The taps land 3 % inside the edges, so their velocities need not be exactly the two
        // extremes, and the band leaves room for that.
        Assert.InRange(ratio, expected * 0.7, expected * 1.4);
    }

    [Fact]
    public void CAndVStepTheComputerKeysLevelThroughEightStepsAndTheHintShowsIt()
    {
        ComputerKeyboard keyboard = GameObject.Find(InstrumentScene.KeyboardName)!.GetComponent<ComputerKeyboard>()!;
        UILabel hint = GameObject.Find("LevelHint")!.GetComponent<UILabel>()!;
        Assert.Equal(ComputerKeyboard.DefaultLevel, keyboard.Level);
        Assert.Equal("C / V level 6 of 8", hint.Text);

        World.PressKey(KeyCode.A);
        double atDefault = Level(OfflineAudio.Render(Engine, 9600), 60);
        // Five presses take the level from 6 to 1; the other four show that it stops there.
        for (int i = 0; i < 9; i++)
            World.PressKey(KeyCode.C);
        World.Step();
        Assert.Equal(1, keyboard.Level);
        Assert.Equal("C / V level 1 of 8", hint.Text);
        World.PressKey(KeyCode.K); // C5, an octave clear of the first note still ringing
        double softest = Level(OfflineAudio.Render(Engine, 9600), 72);
        // Levels count from 1 and the array from 0, so level 1 is Velocities[0] and the default
        // level 6 is Velocities[5].
        float expected = NotePlaying.VelocityGain(ComputerKeyboard.Velocities[0]) / NotePlaying.VelocityGain(ComputerKeyboard.Velocities[5]);
        Assert.InRange(softest / atDefault, expected * 0.8, expected * 1.25);

        // Seven presses reach level 8 and two more must leave it there.
        for (int i = 0; i < 9; i++)
            World.PressKey(KeyCode.V);
        World.Step();
        Assert.Equal(8, keyboard.Level);
    }

    [Fact]
    public void TheNotesSettingIsStoredAndFollowingTheKeysFadesAReleasedKey()
    {
        UIPopupList notes = Root.Transform.Find("Settings/Edge/Panel/Notes")!.GameObject.GetComponent<UIPopupList>()!;
        Assert.Equal(["Notes ring out", "Notes follow the keys"], notes.Items);
        Assert.Equal("Notes ring out", notes.Value);

        World.PressKey(KeyCode.A);
        // This stretch is rendered and dropped, so that the level is measured well after the key
        // was released.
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
    public void TheMidiRowListsThePortsAsTheyComeAndOpensOnlyTheOneChosen()
    {
        var system = new ListedPorts();
        // Disposed when the method ends, before xUnit calls the fixture's Dispose.
        using var input = new Quelmora.Platform.Input.Midi.MidiInput(Engine.Log, system);
        Engine.SetService(input);
        input.Refresh();
        World.Step();
        UIPopupList row = Root.Transform.Find("Settings/Edge/Panel/MidiInput")!.GameObject.GetComponent<UIPopupList>()!;
        Assert.Equal(["All MIDI inputs"], row.Items);

        system.Names = ["Keys 49", "Pads"];
        input.Refresh();
        World.Step();
        Assert.Equal(["All MIDI inputs", "Keys 49", "Pads"], row.Items);
        // Sorted before comparing, so the order in which the ports were opened does not matter.
        Assert.Equal(["Keys 49", "Pads"], system.Open.Order(StringComparer.Ordinal));

        // Choosing one port also closes the others: "Keys 49" leaves the open list while "Pads"
        // stays.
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
        // The "?" fallback would come back if nothing were stored, so this also tells a stored
        // choice from a missing one.
        Assert.Equal(string.Empty, Engine.Prefs.GetString(MidiKeyboard.InputPreference, "?"));
        Assert.Equal(["Keys 49"], system.Open);
    }

    /// <summary>The system's MIDI ports as a test sets them; records which are open.</summary>
    private sealed class ListedPorts : Quelmora.Platform.Input.Midi.IMidiBackend
    {
        /// <summary>
        /// Tests replace this between calls to Refresh to plug ports in and out.
        /// </summary>
        public string[] Names { get; set; } = [];

        /// <summary>
        /// Opening a port adds its name and disposing the returned handle removes it, so the list
        /// holds what is open now, not a history.
        /// </summary>
        public List<string> Open { get; } = [];

        public string Name => "listed";

        public IReadOnlyList<Quelmora.Platform.Input.Midi.MidiPortInfo> ListPorts() => [.. Names.Select(n => new Quelmora.Platform.Input.Midi.MidiPortInfo(n, n))];

        /// <summary>
        /// Implemented explicitly because the class already has a property called Open. Neither
        /// callback is called, so no bytes arrive and a port's loss shows only through ListPorts.
        /// </summary>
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
