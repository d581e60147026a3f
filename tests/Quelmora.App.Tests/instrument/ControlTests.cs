/*
 * Plays the instrument scene's controls with simulated mouse, wheel and arrow keys, then reads the
 * effect from the mixer, the rack's class-wide fields, key pitches and labels. Knobs write mixer
 * parameters chosen by their parent's name, while KrutilkaScr dials feed the BEffectRack on the
 * camera. The pitch wheel, the keyboard scroll bar and the scene's panel builders are covered too.
 * The fixture loads a new world for each test case, so every case starts from the scene's initial
 * values.
 */
using System.Numerics;
using Quelmora.App.effects;
using Quelmora.App.instrument;
using Quelmora.App.scenes;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;

namespace Quelmora.App.Tests.instrument;

/// <summary>
/// Shares the rack tests' non-parallel collection, because the dials write static rack fields that
/// another test running at the same time would see change.
/// </summary>
[Collection(InstrumentCollection.Name)]
public sealed class ControlTests : InstrumentFixture
{
    private static Knob KnobUnder(string parent) => GameObject.Find(parent)!.Transform.Find("Knob")!.GameObject.GetComponent<Knob>()!;

    /// <summary>
    /// Asserts that the mixer knows the parameter, so a misspelt name fails here instead of reading
    /// as 0.
    /// </summary>
    private float Param(string name)
    {
        Assert.True(Mixer.GetFloat(name, out float v));
        return v;
    }

    /// <summary>
    /// Columns are the knob's parent, its value, the mixer parameter and the expected result. The
    /// two sets of names don't match up: the "cutoff" knob writes "Decay", while the "Decay" knob
    /// writes "ResonanceLowPass". Release has two rows because it drives two parameters. Scales
    /// differ as well: Volume_ multiplies by 1000, so 0.42 gives 420, but Attack is not linear,
    /// with 2500 at half and 20 kHz at full.
    /// </summary>
    public static TheoryData<string, float, string, float> MixerWrites => new()
    {
        { "Volume_", 0.42f, "Highpass", 420f },
        { "cutoff", 0.5f, "Decay", 0.535f },
        { "resonance", 0f, "Reverb", -10000f },
        { "resonance", 1f, "Reverb", 1500f },
        { "Attack", 0.5f, "CutoffLowPass", 2500f },
        { "Decay", 0.3f, "ResonanceLowPass", 3f },
        { "Release", 0.7f, "Depth", 0.7f },
        { "Release", 0.7f, "Wetmix", 0.7f },
    };

    [Theory]
    [MemberData(nameof(MixerWrites))]
    public void ReleasingAKnobWritesTheParameterItsParentNames(string parent, float value, string parameter, float expected)
    {
        Knob knob = KnobUnder(parent);
        knob.value = value;
        // Press and release hit the same pixel, so no drag alters the value set above and the
        // release alone does the writing.
        Press(knob.GameObject);
        Release(knob.GameObject);
        Assert.Equal(expected, Param(parameter), 3);
    }

    [Fact]
    public void AKnobUnderAnotherParentWritesNothing()
    {
        Knob knob = KnobUnder("Volume_");
        // The knob must be looked up before the rename, since KnobUnder searches by the old name.
        // Without its underscore the name matches no parameter; under "Volume_" a value of 1 would
        // have written 1000.
        knob.Transform.Parent!.GameObject.Name = "Volume";
        knob.value = 1;
        knob.ApplyToMixer();
        Assert.Equal(0f, Param("Highpass"));
    }

    [Fact]
    public void DraggingTurnsTheKnobClampedAt135DegreesAndWritesOnlyOnRelease()
    {
        Knob knob = KnobUnder("Attack");
        knob.value = 0.5f;
        // The middle of the range is angle 0 and the ends are ±135, so a full turn spans 270
        // degrees.
        Assert.Equal(0f, knob.angle);
        Transform face = knob.foreground!;
        Vector2 at = PixelOf(knob.GameObject);
        World.MouseDown(at);
        // Screen y grows downward, so subtracting moves up. The drag covers 300 pixels where 100
        // would do from the middle, which exercises the clamp.
        for (int i = 1; i <= 10; i++)
            World.MouseMove(at - new Vector2(0, 30 * i));
        Assert.Equal(1f, knob.value);
        Assert.Equal(135f, knob.angle);
        // The face rotates against the sign of angle, and Euler angles read back in 0 to 360, so
        // 135 shows as 225.
        Assert.Equal(360f - 135f, face.LocalEulerAngles.Z, 2);
        Assert.Equal("Tone 20.0 kHz", knob.Transform.Parent!.Find("Value")!.GameObject.GetComponent<UILabel>()!.Text.Replace('\n', ' '));

        // Down again, past the bottom: the mixer keeps what it had (a write of 0 would show) until the release.
        float before = Param("CutoffLowPass");
        // Runs from 260 pixels above the press point to 100 below it, which is where the button is
        // let go.
        for (int i = 1; i <= 10; i++)
            World.MouseMove(at - new Vector2(0, 300 - (40 * i)));
        Assert.Equal(0f, knob.value);
        Assert.Equal(-135f, knob.angle);
        Assert.Equal(before, Param("CutoffLowPass"));
        World.MouseUp(at + new Vector2(0, 100));
        Assert.Equal(0f, Param("CutoffLowPass"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(7, false)]
    [InlineData(6, true)]
    public void OnlyKnobsWithAWheelIdFrom1To6FollowTheMouseWheel(int id, bool follows)
    {
        Knob knob = KnobUnder("Volume_");
        knob.id = id;
        Vector2 at = PixelOf(knob.GameObject);
        World.MouseMove(at);
        World.Scroll(at, 1);
        World.Scroll(at, 1);
        // Two notches of 0.02 make 0.04, and 1000 × 0.04 is 40 on Highpass; 2000 × WheelStep is
        // the same product.
        Assert.Equal(follows ? 2 * Knob.WheelStep : 0f, knob.value, 5);
        Assert.Equal(follows ? 2000f * Knob.WheelStep : 0f, Param("Highpass"), 3);
    }

    [Fact]
    public void ADoubleClickReturnsTheKnobToItsDefaultAndWritesAtOnce()
    {
        Knob knob = KnobUnder("Decay");
        knob.default_value = 0.2f;
        knob.value = 0.9f;
        Vector2 at = PixelOf(knob.GameObject);
        // Both clicks land on one pixel with no time stepped between them here, so they count as a
        // double click. The default of 0.2 then reaches ResonanceLowPass as 10 × 0.2 = 2.
        World.Click(at);
        World.Click(at);
        Assert.Equal(0.2f, knob.value, 5);
        Assert.Equal(2f, Param("ResonanceLowPass"), 4);
    }

    [Fact]
    public void TheMouseWheelOverAKnobStepsItAndWritesAtEveryStep()
    {
        Knob knob = KnobUnder("Volume_");
        Vector2 at = PixelOf(knob.GameObject);
        World.MouseMove(at);
        Assert.True(knob.status);
        World.Scroll(at, 1);
        Assert.Equal(0.02f, knob.value, 5);
        Assert.Equal(20f, Param("Highpass"), 3);
        World.Scroll(at, 1);
        Assert.Equal(40f, Param("Highpass"), 3);
        World.Scroll(at, -1);
        Assert.Equal(20f, Param("Highpass"), 3);
        // A single event may carry several notches: 20 + 5 × 20 = 120.
        World.Scroll(at, 5);
        Assert.Equal(120f, Param("Highpass"), 3);

        // The value under a hovered knob is lit and reads what the mixer got; moving away lets it settle.
        UILabel label = knob.Transform.Parent!.Find("Value")!.GameObject.GetComponent<UILabel>()!;
        Assert.Equal("Low cut 120 Hz", label.Text.Replace('\n', ' '));
        Assert.Equal(UITheme.Accent, label.Color);
        World.MouseMove(new Vector2(5, 5));
        World.StepSeconds(ControlReadout.HighlightSeconds + 0.1);
        Assert.Equal(UITheme.TextMuted, label.Color);
    }

    [Fact]
    public void ASpringBackWheelLetGoAt1ReturnsATenthOfTheWayEachFrame()
    {
        UISlider wheel = GameObject.Find("PitchWheel")!.GetComponent<UISlider>()!;
        Key key = KeyNamed("C4");
        // Setting isPressed stands for a finger on the wheel; the spring must leave the value
        // alone until it is cleared.
        wheel.GetComponent<SmoothReturnValue>()!.isPressed = true;
        wheel.Value = 1f;
        World.Step();
        Assert.Equal(1f, wheel.Value);
        wheel.GetComponent<SmoothReturnValue>()!.isPressed = false;
        World.Step();
        // Each frame closes a tenth of the gap to the 0.5 rest position: 1 - 0.05 = 0.95, then
        // 0.95 - 0.045 = 0.905. Pitch is twice the value, so 0.905 plays at 1.81 and rest plays at
        // 1.
        Assert.Equal(0.95f, wheel.Value, 5);
        World.Step();
        Assert.Equal(0.905f, wheel.Value, 5);
        Assert.Equal(1.81f, key.OwnSource!.Pitch, 4);
    }

    [Fact]
    public void HoldingTheWheelThumbStopsTheSpring()
    {
        UISlider wheel = GameObject.Find("PitchWheel")!.GetComponent<UISlider>()!;
        World.MouseDown(PixelOf(wheel.Thumb!.GameObject));
        World.MouseMove(PixelOf(wheel.Thumb!.GameObject) - new Vector2(0, 80), 3);
        float held = wheel.Value;
        Assert.True(held > 0.75f);
        World.Step(5);
        Assert.Equal(held, wheel.Value);
        Assert.Equal(2f * held, KeyNamed("C4").OwnSource!.Pitch, 4);
        World.MouseUp(PixelOf(wheel.Thumb!.GameObject));
        // After 120 frames the gap has shrunk by 0.9^120, to a few millionths, well inside the
        // four decimals compared.
        World.Step(120);
        Assert.Equal(0.5f, wheel.Value, 4);
    }

    /// <summary>
    /// A full range is 200 pixels, so 40 right or 40 up adds 0.2, and 100 right with 100 down
    /// cancels out. The last row would ask for -1.5, but the dial starts at 0.3 and can only lose
    /// that much.
    /// </summary>
    [Theory]
    [InlineData(40, 0, 0.2f)]
    [InlineData(0, -40, 0.2f)]
    [InlineData(100, 100, 0f)]
    [InlineData(-300, 0, -0.3f)]
    public void ADialAddsRightwardAndUpwardMovement(float dx, float dy, float change)
    {
        KrutilkaScr dial = GameObject.Find("DelayMix")!.Transform.Find("Dial")!.GameObject.GetComponent<KrutilkaScr>()!;
        float start = dial.Value;
        Vector2 at = PixelOf(dial.GameObject);
        World.MouseDown(at);
        for (int i = 1; i <= 5; i++)
            World.MouseMove(at + (new Vector2(dx, dy) * (i / 5f)));
        World.MouseUp(at + new Vector2(dx, dy));
        Assert.Equal(Math.Clamp(start + change, 0, 1), dial.Value, 4);
        World.Step();
        Assert.False(dial.isPressed);
    }

    [Fact]
    public void ADialTurnsFromPlus90ToMinus90DegreesOverItsRange()
    {
        KrutilkaScr dial = GameObject.Find("FilterCutoff")!.Transform.Find("Dial")!.GameObject.GetComponent<KrutilkaScr>()!;
        dial.SetValue(dial.V_min_value);
        Assert.Equal(90f, dial.Obj_rot!.Transform.LocalEulerAngles.Z, 2);
        dial.SetValue(dial.V_max_value);
        // The maximum is -90 degrees, read back as 270.
        Assert.Equal(360f - 90f, dial.Obj_rot.Transform.LocalEulerAngles.Z, 2);
        dial.SetValue(2f);
        Assert.Equal(2f, dial.Value);
    }

    [Fact]
    public void TheDialsDriveTheRackOnTheCameraAheadOfTheOutputTap()
    {
        GameObject camera = GameObject.Find(InstrumentScene.CameraName)!;
        IAudioFilter[] chain = camera.Components.OfType<IAudioFilter>().ToArray();
        Assert.IsType<BEffectRack>(chain[0]);
        Assert.Contains(chain.Skip(1), c => c is Main); // the tap hears the rack's output
        var rack = (BEffectRack)chain[0];
        Assert.True(rack.ready);
        Assert.True(rack.f_enabled);
        // The fixture zeroes these fields before loading the scene, so the non-zero values prove
        // that the dials pushed their starting positions into the rack.
        Assert.Equal((0f, 0.4f, 0.3f, 0.99f, 0f), (BEffectRack.del_delay, BEffectRack.del_decay, BEffectRack.del_mix, BEffectRack.f_cutof, BEffectRack.f_resonance));

        KrutilkaScr time = GameObject.Find("DelayTime")!.Transform.Find("Dial")!.GameObject.GetComponent<KrutilkaScr>()!;
        Vector2 at = PixelOf(time.GameObject);
        World.MouseDown(at);
        // 50 of 200 pixels is a quarter of the range, 0.25, which the label shows as 250 ms.
        World.MouseMove(at + new Vector2(50, 0), 5);
        World.MouseUp(at + new Vector2(50, 0));
        Assert.Equal(0.25f, BEffectRack.del_delay, 4);
        World.Step();
        Assert.True(rack.delay_enabled);
        Assert.Equal("250 ms", GameObject.Find("DelayTime")!.Transform.Find("Value")!.GameObject.GetComponent<UILabel>()!.Text);
    }

    /// <summary>
    /// Built from ControlTable, so a control added there is picked up by both theories below and
    /// must obey the same drag and wheel rules.
    /// </summary>
    public static TheoryData<string> AllControls => new([.. ControlTable.Knobs.Select(k => k.Name), .. ControlTable.RackDials.Select(d => d.Name)]);

    /// <summary>
    /// Null means the holder has no "Dial" child, which the helpers below take as the sign of a
    /// knob. A holder that doesn't exist throws instead.
    /// </summary>
    private static KrutilkaScr? DialIn(string holder) => GameObject.Find(holder)!.Transform.Find("Dial")?.GameObject.GetComponent<KrutilkaScr>();

    /// <summary>The control's position in its range, 0..1.</summary>
    private static float Position(string name) =>
        DialIn(name) is { } d ? (d.Value - d.V_min_value) / (d.V_max_value - d.V_min_value) : KnobUnder(name).value;

    private static GameObject ControlObject(string name) => DialIn(name)?.GameObject ?? KnobUnder(name).GameObject;

    /// <summary>
    /// Takes a position from 0 to 1 and stretches it over a dial's own minimum and maximum; a
    /// knob's value already uses that scale.
    /// </summary>
    private static void SetPosition(string name, float position)
    {
        if (DialIn(name) is { } d)
            d.SetValue(d.V_min_value + (position * (d.V_max_value - d.V_min_value)));
        else
            KnobUnder(name).value = position;
    }

    [Theory]
    [MemberData(nameof(AllControls))]
    public void EveryKnobAndDialSweepsItsWholeRangeWithin200PixelsAndShiftTurnsFinely(string name)
    {
        SetPosition(name, 0);
        Vector2 at = PixelOf(ControlObject(name));
        // Upward: both kinds of control rise with it.
        World.MouseDrag(at, at - new Vector2(0, 200), frames: 8);
        Assert.Equal(1f, Position(name), 4);

        SetPosition(name, 0.5f);
        World.Input.SetKey(KeyCode.LeftShift, true);
        // Shift cuts the movement to a tenth: 100 pixels would normally add 0.5, here 0.05. The
        // key has to stay down for the whole drag.
        World.MouseDrag(at, at - new Vector2(0, 100), frames: 8);
        World.Input.SetKey(KeyCode.LeftShift, false);
        World.Step();
        Assert.Equal(0.55f, Position(name), 3);
    }

    [Theory]
    [MemberData(nameof(AllControls))]
    public void TheMouseWheelTurnsEveryKnobAndDialBy2PercentANotch(string name)
    {
        SetPosition(name, 0.5f);
        Vector2 at = PixelOf(ControlObject(name));
        World.MouseMove(at);
        World.Scroll(at, 1);
        Assert.Equal(0.52f, Position(name), 4);
        // Three notches back from 0.52 take off 0.06.
        World.Scroll(at, -3);
        Assert.Equal(0.46f, Position(name), 4);
    }

    [Fact]
    public void TheDialValuesAndCaptionsKeepTheirSizeAtEveryValue()
    {
        foreach (ControlEntry entry in ControlTable.RackDials)
        {
            Transform holder = GameObject.Find(entry.Name)!.Transform;
            UILabel value = holder.Find("Value")!.GameObject.GetComponent<UILabel>()!;
            UILabel caption = holder.Find("Caption")!.GameObject.GetComponent<UILabel>()!;
            foreach (float p in new[] { 0f, 0.013f, 0.5f, 0.999f, 1f })
            {
                SetPosition(entry.Name, p);
                // The frame brings the value text up to date and the layout pass then recomputes
                // the drawn font size; a text too wide for its label would show as a FinalFontSize
                // below FontSize.
                World.Step();
                Root.UpdateLayout();
                Assert.True(value.FinalFontSize == value.FontSize, $"{entry.Name} at {p}: \"{value.Text}\" drawn at {value.FinalFontSize}");
                Assert.Equal(caption.FontSize, caption.FinalFontSize);
            }
        }
    }

    [Fact]
    public void DraggingTheKeyboardScrollBarMovesTheKeysWithIt()
    {
        UIScrollBar bar = GameObject.Find("KeyboardScrollBar")!.GetComponent<UIScrollBar>()!;
        float before = bar.Value;
        Vector2 key = PixelOfKey("C4");
        Vector2 grip = PixelOf(bar.Foreground!.GameObject);
        World.MouseDrag(grip, grip + new Vector2(120, 0), frames: 6);
        Assert.True(bar.Value > before + 0.05f, $"bar {before} -> {bar.Value}");
        // The bar was grabbed where it was pressed, not jumped to centre on the pointer first.
        Assert.True(PixelOfKey("C4").X < key.X - 100, "the keys moved left");
    }

    [Fact]
    public void TheMouseWheelOverTheKeysScrollsByOctaves()
    {
        ScrollTo("C4");
        Vector2 at = PixelOfKey("E4");
        Vector2 c4 = PixelOfKey("C4");
        World.MouseMove(at);
        World.Scroll(at, -1);
        // C5 lies to the right of C4, so this is negative: one notch down must shift the keys left
        // by an octave.
        float octave = PixelOfKey("C4").X - PixelOfKey("C5").X;
        Assert.Equal(c4.X + octave, PixelOfKey("C4").X, 0);
        World.Scroll(at, 1);
        Assert.Equal(c4.X, PixelOfKey("C4").X, 0);
    }

    [Fact]
    public void TheArrowKeysMoveTheKeyboardScrollBarByHalf()
    {
        UIScrollBar bar = GameObject.Find("KeyboardScrollBar")!.GetComponent<UIScrollBar>()!;
        bar.Value = 0.2f;
        World.PressKey(KeyCode.RightArrow);
        // Each press adds or removes 0.5 within 0 to 1: 0.2 becomes 0.7, then 1.2 is held at 1,
        // and going back gives 0.5.
        Assert.Equal(0.7f, bar.Value, 4);
        World.PressKey(KeyCode.RightArrow);
        Assert.Equal(1f, bar.Value);
        World.PressKey(KeyCode.LeftArrow);
        Assert.Equal(0.5f, bar.Value, 4);
    }

    [Fact]
    public void TheMouseWheelOverTheKeysScrollsTheKeyboardWithoutPlaying()
    {
        UIScrollBar bar = GameObject.Find("KeyboardScrollBar")!.GetComponent<UIScrollBar>()!;
        float before = bar.Value;
        Vector2 at = PixelOfKey("E4");
        World.MouseMove(at);
        World.Scroll(at, -1);
        Assert.True(bar.Value > before);
        Assert.Equal(0, SoundPlayers);
    }

    [Fact]
    public void PanelBuildersRunWithTheScreenPartsAndGetTheirPlaces()
    {
        // The fixture's scene was loaded before any builder was registered, so a second world has
        // to load it again. The fixture disposes World once more at the end, which relies on a
        // repeated Dispose being harmless.
        World.Dispose();
        var found = new List<string>();
        InstrumentScene.PanelBuilders.Add(parts => found.Add(parts.PlayerRecorderPanel?.GameObject.Name ?? "none"));
        // Throws between two working builders to show that a failure is logged and doesn't stop
        // the ones after it; found must still hold both names in registration order.
        InstrumentScene.PanelBuilders.Add(_ => throw new InvalidOperationException("broken panel"));
        InstrumentScene.PanelBuilders.Add(parts => found.Add(parts.SettingsButtonPlace?.GameObject.Name ?? "none"));
        using var world = new Quelmora.TestKit.TestWorld();
        AppScenes.Register(world.Engine.Scenes);
        world.Engine.Resources.InsertProvider(0, Sounds);
        world.LoadScene(AppScenes.InstrumentSceneIndex);
        Assert.Equal([InstrumentScene.PlayerRecorderPanelName, InstrumentScene.SettingsButtonAnchorName], found);
        Assert.True(world.Logged("broken panel"));
    }
}
