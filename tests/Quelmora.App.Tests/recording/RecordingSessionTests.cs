/*
 * Follows one take from the record button to the player and the saved file. Each frame renders
 * output audio, keeps a copy of what was heard and then steps the world. After the stop, that copy
 * is the reference for the clip on the player, for the 16-bit data in the file and for the take's
 * length.
 */
using System.Buffers.Binary;
using Quelmora.App.library;
using Quelmora.App.recording;
using Quelmora.App.Tests.library;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.recording;

public sealed class RecordingSessionTests : IDisposable
{
    private readonly PanelsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void PlayAMelodyRecordItAndFindTheSameSamplesOnThePlayerAndInTheFile()
    {
        // The dialog answer must be ready before the second click, because stopping starts the
        // save.
        f.Parts.Writer.Dialog = FixedSaveChoice.Into(f.World.DataFolder);
        var heard = new List<float>();
        const int framesPerStep = 768; // three output buffers per displayed frame

        // Rendering comes before the step, and the returned samples are kept only while the
        // recorder should be listening.
        void Frame(bool keep)
        {
            float[] output = OfflineAudio.Render(f.World.Engine, framesPerStep);
            if (keep)
            {
                heard.AddRange(output);
            }

            f.World.Step();
        }

        GameObject recBtn = f.Parts.RecordButton.GameObject;
        f.Click(recBtn);
        Assert.True(f.Parts.RecordButton.recbool);
        Assert.Equal("Rec_btn_pressed@3x", f.SpriteOf(recBtn));
        Assert.Equal("player_play_notactive", f.ChildSprite(1));

        // A melody: three notes, each on a key of its own, while the recorder listens.
        float[] notes = [440f, 554.37f, 659.25f];
        foreach (float note in notes)
        {
            AudioSource key = new GameObject("Key" + note).AddComponent<AudioSource>();
            key.Clip = OfflineAudio.SineClip(note, seconds: 0.2f, channels: 1, amplitude: 0.3f);
            // The new source goes through one step before it is played. Nothing is rendered here,
            // so the reference copy misses no sound.
            f.World.Step();
            key.Play();
            for (int i = 0; i < 10; i++)
            {
                Frame(keep: true);
            }
        }

        f.Click(recBtn);
        Assert.False(f.Parts.RecordButton.recbool);
        // This sound comes after the stop and is left out of the reference, so a recorder that ran
        // on would make the take too long.
        Frame(keep: false);
        Assert.True(f.World.StepUntilSavesEnd(f.Parts.Writer));

        // On the player at once, sample for sample.
        AudioClip take = f.Source.Clip!;
        Assert.Equal("recorded", take.Name);
        Assert.Equal(heard.Count / 2, take.Frames);
        float[] onPlayer = new float[heard.Count];
        take.GetData(onPlayer, 0);
        // Exact equality holds because the take stores the output floats unchanged.
        Assert.Equal(heard, onPlayer);
        Assert.Contains(heard, s => MathF.Abs(s) > 0.1f); // the melody was audible
        Assert.Equal("player_play@3x", f.ChildSprite(1));

        // In the file, as 16-bit samples of the same take.
        string path = Assert.Single(Directory.GetFiles(f.World.DataFolder, "TrackName_rec_*.wav"));
        byte[] file = File.ReadAllBytes(path);
        // A 44-byte header and two bytes per sample, so sample 10 starts at byte 64.
        Assert.Equal(44 + (heard.Count * 2), file.Length);
        for (int i = 0; i < heard.Count; i++)
        {
            Assert.Equal(WavEncoder.ToPcm16Rounded(heard[i]), BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + (2 * i))));
        }

        // The first saved take is found in the preferences under number 1.
        Assert.Equal(path, RecordingsIndex.PathOf(f.World.Engine.Prefs, 1));
        Assert.True(f.World.Logged("Recording saved"));
    }
}
