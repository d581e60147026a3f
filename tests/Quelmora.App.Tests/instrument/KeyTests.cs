using System.Numerics;
using Quelmora.App.instrument;
using Quelmora.App.scenes;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.instrument;

[Collection(InstrumentCollection.Name)]
public sealed class KeyTests : InstrumentFixture
{
    [Fact]
    public void AMousePressPlaysTheDefaultPresetSampleOnceAndLightsTheKey()
    {
        ScrollTo("C4");
        World.MouseDown(PixelOfKey("C4"));

        Assert.Equal("sound/preset/Keyboards/Piano/C4", Sounds.Requested[^1]);
        Assert.Equal(1, SoundPlayers);
        UISprite sprite = KeyNamed("C4").GetComponent<UISprite>()!;
        Assert.Equal("white_pressed", sprite.SpriteName);

        World.MouseUp(PixelOfKey("C4"));
        Assert.Equal("white_normal", sprite.SpriteName);
        Assert.Equal(1, SoundPlayers);
    }

    [Theory]
    [InlineData(1.0f, 2.0f)]
    [InlineData(0.25f, 0.5f)]
    public void AOneShotVoiceLivesForTheClipNominalLengthWhateverItsPitch(float wheel, float pitch)
    {
        Key key = KeyNamed("A4");
        key.ChangePitch(wheel);
        key.AudioPress(true);
        World.Step();
        AudioSource voice = GameObject.Find(InstrumentScene.CameraName)!.Transform.Find("SoundPlayer")!.GetComponent<AudioSource>()!;
        Assert.Equal(pitch, voice.Pitch);
        Assert.Equal("SoundPlayer", voice.Name);
        World.StepSeconds(Sounds.Seconds - 0.05);
        Assert.Equal(1, SoundPlayers);
        World.StepSeconds(0.1);
        Assert.Equal(0, SoundPlayers);

        // At half speed the sample had half its length left: the destruction cuts it off.
        OfflineAudio.Render(Engine, 512);
        Assert.All(OfflineAudio.Render(Engine, 4096), s => Assert.Equal(0f, s, 4));
        key.AudioPress(false);
    }

    [Fact]
    public void AMissingSampleSoundsNothingAndLeavesNoVoiceObject()
    {
        // Neither the test clips nor the built-in generator know this preset.
        Key.style = "Winds/Bagpipe/";
        Sounds.Missing.Add("sound/preset/Winds/Bagpipe/C4");
        Key key = KeyNamed("C4");
        key.AudioPress(true);
        World.Step();
        Assert.Equal(0, SoundPlayers);
        Assert.True(World.Logged("sound/preset/Winds/Bagpipe/C4"));
        float[] output = OfflineAudio.Render(Engine, 2048);
        Assert.All(output, s => Assert.Equal(0f, s));
        key.AudioPress(false);
    }

    [Fact]
    public void TwoTouchesHoldTwoKeysAndBothSound()
    {
        ScrollTo("E4");
        World.TouchDown(1, PixelOfKey("C4"));
        World.TouchDown(2, PixelOfKey("G4"));
        Assert.Contains("sound/preset/Keyboards/Piano/C4", Sounds.Requested);
        Assert.Contains("sound/preset/Keyboards/Piano/G4", Sounds.Requested);
        Assert.Equal(2, SoundPlayers);
        Assert.Equal("white_pressed", KeyNamed("C4").GetComponent<UISprite>()!.SpriteName);
        Assert.Equal("white_pressed", KeyNamed("G4").GetComponent<UISprite>()!.SpriteName);
        World.TouchUp(1);
        World.TouchUp(2);
    }

    [Theory]
    [InlineData(0.5f, 1.0f)]
    [InlineData(1.0f, 2.0f)]
    [InlineData(0.25f, 0.5f)]
    public void ThePitchWheelSetsEveryKeySourceToTwiceItsValue(float wheel, float pitch)
    {
        UISlider slider = GameObject.Find("PitchWheel")!.GetComponent<UISlider>()!;
        slider.Value = wheel == 0.5f ? 0.6f : 0.5f;
        slider.Value = wheel;
        Assert.All(GameObject.Find(InstrumentScene.KeyboardName)!.GetComponentsInChildren<Key>(), k => Assert.Equal(pitch, k.OwnSource!.Pitch));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 10f)]
    [InlineData(0.5f, 5.5f)]
    public void TheModulationWheelWritesResonanceFrom1To10(float wheel, float resonance)
    {
        UISlider slider = GameObject.Find("ModulationWheel")!.GetComponent<UISlider>()!;
        slider.Value = 0.3f;
        slider.Value = wheel;
        Assert.True(Mixer.GetFloat("Resonance", out float value));
        Assert.Equal(resonance, value, 5);
    }

    [Fact]
    public void TheWheelsStartAtTheirRestValuesThroughTheStartUpNudge()
    {
        Assert.Equal(0.5f, GameObject.Find("PitchWheel")!.GetComponent<UISlider>()!.Value, 3);
        Assert.Equal(1f, KeyNamed("C4").OwnSource!.Pitch, 2);
        Assert.True(Mixer.GetFloat("Resonance", out float resonance));
        Assert.Equal(1f, resonance);
    }

    [Fact]
    public void TheOutputTapKeepsTheMeanOfEachFrameAndLeavesTheBufferAlone()
    {
        Main tap = GameObject.Find(InstrumentScene.CameraName)!.GetComponent<Main>()!;
        float[] data = new float[tap.bufferSize * 2];
        data[0] = 1f;
        data[1] = 0f;
        data[2] = -0.5f;
        data[3] = -0.25f;
        tap.OnAudioFilterRead(data, 2);
        Assert.Equal(0.5f, tap.outData[0]);
        Assert.Equal(-0.375f, tap.outData[1]);
        Assert.Equal(1f, data[0]);
        tap.Zero();
        Assert.All(tap.outData, v => Assert.Equal(0f, v));
        Assert.True(World.Input.MultiTouchEnabled);
    }

    [Fact]
    public void AfterTheBlockShortensTheWholeOutputTapStillFollowsTheSound()
    {
        Main tap = GameObject.Find(InstrumentScene.CameraName)!.GetComponent<Main>()!;
        Assert.Equal(256, tap.outData.Length);
        AudioSystem.For(Engine).SetDspBufferLength(64);
        OfflineAudio.Render(Engine, 512);
        Assert.All(tap.outData, v => Assert.Equal(0f, v));

        World.KeyDown(KeyCode.A);
        OfflineAudio.Render(Engine, 2048);
        Assert.True(tap.outData.Count(v => v == 0f) <= 2, "part of the tap stopped at the silence before the note");
        World.KeyUp(KeyCode.A);
    }

    [Fact]
    public void ComputerKeysPlayByPositionChordsSoundTogetherAndZXMoveTheOctave()
    {
        Assert.Equal("A", KeyNamed("C4").GetComponentInChildren<UILabel>()!.Text);
        Assert.Equal("W", KeyNamed("Cs4").GetComponentInChildren<UILabel>()!.Text);
        Assert.Equal("'", KeyNamed("F5").GetComponentInChildren<UILabel>()!.Text);

        World.Input.SetKey(KeyCode.A, true);
        World.Input.SetKey(KeyCode.D, true);
        World.Input.SetKey(KeyCode.G, true);
        World.Step();
        Assert.Equal(3, SoundPlayers);
        Assert.Contains("sound/preset/Keyboards/Piano/E4", Sounds.Requested);
        Assert.Equal("white_pressed", KeyNamed("G4").GetComponent<UISprite>()!.SpriteName);

        // Moving the range while A is held releases the key A pressed, not the new one.
        World.PressKey(KeyCode.X);
        World.KeyUp(KeyCode.A);
        Assert.Equal("white_normal", KeyNamed("C4").GetComponent<UISprite>()!.SpriteName);
        Assert.Equal("A", KeyNamed("C5").GetComponentInChildren<UILabel>()!.Text);
        Assert.Equal(string.Empty, KeyNamed("C4").GetComponentInChildren<UILabel>()!.Text);
        World.PressKey(KeyCode.W);
        Assert.Equal("sound/preset/Keyboards/Piano/Cs5", Sounds.Requested[^1]);
        World.KeyUp(KeyCode.D);
        World.KeyUp(KeyCode.G);
    }

    [Fact]
    public void AComputerKeySoundsWhenItsEventArrivesAndEveryTapBetweenTwoFramesCounts()
    {
        World.Input.SetKey(KeyCode.A, true);
        World.Input.SetKey(KeyCode.A, false);
        World.Input.SetKey(KeyCode.A, true);
        World.Input.SetKey(KeyCode.A, false);

        // No frame has run since: both notes are already on their way to the output.
        Assert.Equal(2, SoundPlayers);
        Assert.Contains(OfflineAudio.Render(Engine, 2048), s => Math.Abs(s) > 0.01f);
        World.Step();
        Assert.Equal(2, SoundPlayers);
        Assert.Equal("white_normal", KeyNamed("C4").GetComponent<UISprite>()!.SpriteName);
    }
}
