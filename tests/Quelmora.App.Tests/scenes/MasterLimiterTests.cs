/*
 * Plays the instrument at its loudest and checks the peak of the mixed output. Sounds are prepared
 * before the controls are dragged, then four looping sources and ten held touches play together
 * while five seconds are rendered offline. The peak must fall between 0.8 and 0.999, so the test
 * fails both on a clipped mix and on one that is too quiet to prove anything.
 */
using System.Numerics;
using Quelmora.App.effects;
using Quelmora.App.instrument;
using Quelmora.App.sounds;
using Quelmora.App.Tests.instrument;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.scenes;

[Collection(InstrumentCollection.Name)]
public sealed class MasterLimiterTests
{
    [Fact]
    public async Task FourLoopsAndTenHeldKeysWithEveryControlAtItsMaximumStayUnderFullScale()
    {
        using var f = new InstrumentFixture(builtInSounds: true);
        // The preset's sounds ready first, so that no loading popup sits over the controls.
        await InstrumentSounds.Prewarm(f.Engine, SoundCatalogue.DefaultPresetPath);
        f.Engine.MakeCurrent();
        // Waits for the popup to go, because the drags below are aimed at screen pixels and would
        // land on whatever covers the controls.
        Assert.True(f.World.StepUntil(() => f.Root.GetComponent<SoundPreparationNotice>()!.Popup is null));

        // Every knob and dial turned all the way up by dragging, as a player would.
        foreach (Knob knob in f.Root.GetComponentsInChildren<Knob>())
        {
            Vector2 at = f.PixelOf(knob.GameObject);
            f.World.MouseDrag(at, at - new Vector2(0, 250), frames: 5);
        }

        foreach (KrutilkaScr dial in f.Root.GetComponentsInChildren<KrutilkaScr>())
        {
            Vector2 at = f.PixelOf(dial.GameObject);
            f.World.MouseDrag(at, at + new Vector2(250, 0), frames: 5);
            // Proves that the drag reached the dial and ran to its end stop.
            Assert.Equal(dial.V_max_value, dial.Value);
        }

        // Four loops on the loops group, as the loop player plays them.
        AudioMixerGroup loops = f.Mixer.FindGroup(InstrumentMixer.LoopsGroup)!;
        foreach (string? path in new[] { "sound/loop/DnB/Bass-1", "sound/loop/DnB/Drums-1", "sound/loop/Trap/Subbass-1", "sound/loop/Dub/Synth-1" })
        {
            AudioSource source = new GameObject("Loop " + path).AddComponent<AudioSource>();
            source.Clip = f.Engine.Resources.Load<AudioClip>(path);
            // A wrong path must fail here; otherwise a missing loop would only make the mix
            // quieter.
            Assert.NotNull(source.Clip);
            source.OutputAudioMixerGroup = loops;
            source.Loop = true;
            source.Play();
        }

        // Ten fingers on ten keys, held.
        string[] keys = ["C4", "D4", "E4", "F4", "G4", "A4", "B4", "C5", "D5", "E5"];
        f.ScrollTo("G4");
        for (int i = 0; i < keys.Length; i++)
            f.World.Input.TouchBegan(i + 1, f.PixelOfKey(keys[i]));
        f.World.Step();
        // One player per key shows that all ten touches hit their keys and none replaced another.
        Assert.Equal(keys.Length, f.SoundPlayers);

        float[] output = OfflineAudio.Render(f.Engine, 48000 * 5);

        // The absolute value makes negative peaks count as much as positive ones.
        float loudest = output.Max(MathF.Abs);
        Assert.True(loudest < 0.999f, $"peak {loudest}");
        Assert.True(loudest > 0.8f, $"the mix is loud: peak {loudest}");
        for (int i = 0; i < keys.Length; i++)
            f.World.Input.TouchEnded(i + 1);
        f.World.Step();
    }
}
