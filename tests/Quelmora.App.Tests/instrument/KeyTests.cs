/*
 * Drives the instrument scene with simulated mouse, touch, wheel and computer-key input, and
 * checks what comes out: the sample paths asked for, the number of live voice objects, key
 * sprites, source pitch, mixer values and rendered audio. InstrumentFixture supplies the scene and
 * its helpers. Time and sound are both under the tests' control: frames pass through World, and
 * output is produced by OfflineAudio.Render, so the order of steps and renders in a test is part
 * of what it checks.
 */
using System.Numerics;
using Quelmora.App.instrument;
using Quelmora.App.scenes;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.instrument;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the tests
/// reach the scene through static members such as GameObject.Find and Key.style.
/// </summary>
[Collection(InstrumentCollection.Name)]
public sealed class KeyTests : InstrumentFixture
{
    [Fact]
    public void A_mouse_press_plays_the_default_preset_sample_once_and_lights_the_key()
    {
        ScrollTo("C4");
        World.MouseDown(PixelOfKey("C4"));

        Assert.Equal("sound/preset/Keyboards/Piano/C4", Sounds.Requested[^1]);
        Assert.Equal(1, SoundPlayers);
        var sprite = KeyNamed("C4").GetComponent<UISprite>()!;
        Assert.Equal("white_pressed", sprite.SpriteName);

        // The count is checked again after the release: letting go restores the sprite but neither
        // starts a second voice nor removes the first.
        World.MouseUp(PixelOfKey("C4"));
        Assert.Equal("white_normal", sprite.SpriteName);
        Assert.Equal(1, SoundPlayers);
    }

    /// <summary>
    /// The pitch is twice the wheel value, so 0.25 gives half speed and 1.0 gives double speed,
    /// while the voice object's lifetime stays at Sounds.Seconds in both cases.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 2.0f)]
    [InlineData(0.25f, 0.5f)]
    public void A_one_shot_voice_lives_for_the_clip_nominal_length_whatever_its_pitch(float wheel, float pitch)
    {
        var key = KeyNamed("A4");
        key.ChangePitch(wheel);
        key.AudioPress(true);
        World.Step();
        var voice = GameObject.Find(InstrumentScene.CameraName)!.Transform.Find("SoundPlayer")!.GetComponent<AudioSource>()!;
        Assert.Equal(pitch, voice.Pitch);
        Assert.Equal("SoundPlayer", voice.Name);
        // The two waits bracket the nominal length: the voice is still there shortly before
        // Sounds.Seconds has passed and gone shortly after.
        World.StepSeconds(Sounds.Seconds - 0.05);
        Assert.Equal(1, SoundPlayers);
        World.StepSeconds(0.1);
        Assert.Equal(0, SoundPlayers);

        // At half speed the sample had half its length left: the destruction cuts it off.
        OfflineAudio.Render(Engine, 512);
        // The 512 frames rendered just before are discarded, so only output from after the voice's
        // end is measured, to four decimals.
        Assert.All(OfflineAudio.Render(Engine, 4096), s => Assert.Equal(0f, s, 4));
        key.AudioPress(false);
    }

    [Fact]
    public void A_missing_sample_sounds_nothing_and_leaves_no_voice_object()
    {
        // Neither the test clips nor the built-in generator know this preset.
        Key.style = "Winds/Bagpipe/";
        // The path is "sound/preset/" plus the style plus the key name, which is why the style
        // must end in a slash.
        Sounds.Missing.Add("sound/preset/Winds/Bagpipe/C4");
        var key = KeyNamed("C4");
        key.AudioPress(true);
        World.Step();
        // A failed lookup shows in three ways: no voice object, the full path in the log, and
        // output that is exactly zero.
        Assert.Equal(0, SoundPlayers);
        Assert.True(World.Logged("sound/preset/Winds/Bagpipe/C4"));
        float[] output = OfflineAudio.Render(Engine, 2048);
        Assert.All(output, s => Assert.Equal(0f, s));
        key.AudioPress(false);
    }

    [Fact]
    public void Two_touches_hold_two_keys_and_both_sound()
    {
        // E4 lies between the two keys, so scrolling to it brings both C4 and G4 within reach of
        // the touches.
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
    public void The_pitch_wheel_sets_every_key_source_to_twice_its_value(float wheel, float pitch)
    {
        var slider = GameObject.Find("PitchWheel")!.GetComponent<UISlider>()!;
        // Moves the slider off the target first, so the next assignment is a real change even for
        // 0.5, where the wheel already rests.
        slider.Value = wheel == 0.5f ? 0.6f : 0.5f;
        slider.Value = wheel;
        Assert.All(GameObject.Find(InstrumentScene.KeyboardName)!.GetComponentsInChildren<Key>(), k => Assert.Equal(pitch, k.OwnSource!.Pitch));
    }

    /// <summary>
    /// The mapping is linear, 1 + 9 × wheel: 0.5 gives 1 + 4.5 = 5.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 10f)]
    [InlineData(0.5f, 5.5f)]
    public void The_modulation_wheel_writes_resonance_from_1_to_10(float wheel, float resonance)
    {
        var slider = GameObject.Find("ModulationWheel")!.GetComponent<UISlider>()!;
        // 0.3 equals none of the tested values, so the assignment that follows changes the slider
        // in each case.
        slider.Value = 0.3f;
        slider.Value = wheel;
        Assert.True(Mixer.GetFloat("Resonance", out var value));
        Assert.Equal(resonance, value, 5);
    }

    [Fact]
    public void The_wheels_start_at_their_rest_values_through_the_start_up_nudge()
    {
        Assert.Equal(0.5f, GameObject.Find("PitchWheel")!.GetComponent<UISlider>()!.Value, 3);
        // The wheel's rest value of 0.5 doubles to a pitch of 1, the sample's own speed.
        Assert.Equal(1f, KeyNamed("C4").OwnSource!.Pitch, 2);
        Assert.True(Mixer.GetFloat("Resonance", out var resonance));
        Assert.Equal(1f, resonance);
    }

    [Fact]
    public void The_output_tap_keeps_the_mean_of_each_frame_and_leaves_the_buffer_alone()
    {
        var tap = GameObject.Find(InstrumentScene.CameraName)!.GetComponent<Main>()!;
        // Two interleaved channels need two floats per frame. Frame 0 is (1, 0) with mean 0.5, and
        // frame 1 is (-0.5, -0.25) with mean -0.375.
        var data = new float[tap.bufferSize * 2];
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
    public void After_the_block_shortens_the_whole_output_tap_still_follows_the_sound()
    {
        var tap = GameObject.Find(InstrumentScene.CameraName)!.GetComponent<Main>()!;
        Assert.Equal(256, tap.outData.Length);
        // A block of 64 covers only a quarter of the 256 tap values, so the tap has to be filled
        // across four blocks in a row.
        AudioSystem.For(Engine).SetDspBufferLength(64);
        OfflineAudio.Render(Engine, 512);
        Assert.All(tap.outData, v => Assert.Equal(0f, v));

        World.KeyDown(KeyCode.A);
        OfflineAudio.Render(Engine, 2048);
        // A wave may land on exactly zero at a sample, so two zeros are tolerated. If only one
        // block's worth were refreshed, 192 zeros would remain.
        Assert.True(tap.outData.Count(v => v == 0f) <= 2, "part of the tap stopped at the silence before the note");
        World.KeyUp(KeyCode.A);
    }

    [Fact]
    public void Computer_keys_play_by_position_chords_sound_together_and_z_x_move_the_octave()
    {
        Assert.Equal("A", KeyNamed("C4").GetComponentInChildren<UILabel>()!.Text);
        Assert.Equal("W", KeyNamed("Cs4").GetComponentInChildren<UILabel>()!.Text);
        Assert.Equal("'", KeyNamed("F5").GetComponentInChildren<UILabel>()!.Text);

        // No frame runs between the three presses, so they reach the scene as one chord: C4, E4
        // and G4.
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
        // The labels follow the range: after X the letter A sits an octave higher, on C5, and C4
        // is left blank.
        Assert.Equal("A", KeyNamed("C5").GetComponentInChildren<UILabel>()!.Text);
        Assert.Equal(string.Empty, KeyNamed("C4").GetComponentInChildren<UILabel>()!.Text);
        World.PressKey(KeyCode.W);
        Assert.Equal("sound/preset/Keyboards/Piano/Cs5", Sounds.Requested[^1]);
        World.KeyUp(KeyCode.D);
        World.KeyUp(KeyCode.G);
    }

    [Fact]
    public void A_computer_key_sounds_when_its_event_arrives_and_every_tap_between_two_frames_counts()
    {
        World.Input.SetKey(KeyCode.A, true);
        World.Input.SetKey(KeyCode.A, false);
        World.Input.SetKey(KeyCode.A, true);
        World.Input.SetKey(KeyCode.A, false);

        // No frame has run since: both notes are already on their way to the output.
        Assert.Equal(2, SoundPlayers);
        Assert.Contains(OfflineAudio.Render(Engine, 2048), s => Math.Abs(s) > 0.01f);
        // The next frame must not play the two taps a second time, nor light a key that is already
        // up.
        World.Step();
        Assert.Equal(2, SoundPlayers);
        Assert.Equal("white_normal", KeyNamed("C4").GetComponent<UISprite>()!.SpriteName);
    }
}
