using Quelmora.App.sounds;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.sounds;

/// <summary>Font renders share their working buffers: these tests run alone, so no other render holds a set meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FontRenderBufferUsers
{
    public const string Name = "font render buffers";
}

/// <summary>
/// A preset's keys reuse the working buffers of the keys rendered before them: what a buffer held before must never
/// reach a sound, the reuse must actually save the allocations, and nothing may stay resident once the renders end.
/// </summary>
[Collection(FontRenderBufferUsers.Name)]
public sealed class FontRenderBufferTests
{
    private static readonly Lazy<SoundFontRenderer> SharedFont = new(() => SoundFontRenderer.Open(Prerequisites.SoundFontFile));

    private static SoundFontRenderer Font => SharedFont.Value;

    [NeedsFact(Need.SoundFont)]
    public void ASoundIsTheSameWhateverItsBuffersHeldBefore()
    {
        // Long and short notes, the limiter, a synth patch's voicing over a font note, kit and melodic hits: each leaves
        // its own lengths and contents behind for the next.
        SoundId[] ids =
        [
            new("Keyboards", "Grand piano", "C2", false),
            new("Keyboards", "Piano", "C7", false),
            new("Drums", "Drums solo", "C2", false),
            new("Bass", "Oi bass", "E3", false),
            new("Drums", "Asian_percussion", "G4", false),
            new("Winds", "Trumpet", "A4", false),
            new("Drums", "African percussion", "Cs5", false),
            new("Keyboards", "Organ", "Fs6", false),
        ];
        float[][] alone = [.. ids.Select(id => Font.TryRender(id)!)];
        Assert.Equal(0, FontRenderBuffers.IdleCount);

        using (SoundFontRenderer.Batch())
        {
            // every sound after every other one, on one set of buffers
            for (int round = 0; round < 2; round++)
            {
                for (int i = 0; i < ids.Length; i++)
                {
                    int k = round == 0 ? i : ids.Length - 1 - i;
                    float[]? again = Font.TryRender(ids[k]);
                    Assert.True(alone[k].AsSpan().SequenceEqual(again), $"{ids[k].PresetPath}{ids[k].Key} changed after other sounds used the buffers");
                }
            }

            Assert.Equal(1, FontRenderBuffers.IdleCount);
        }

        Assert.Equal(0, FontRenderBuffers.IdleCount);
    }

    [NeedsFact(Need.SoundFont)]
    public void AKeyInABatchAllocatesLittleMoreThanItsSound()
    {
        var id = new SoundId("Keyboards", "Piano", "C3", false);
        using (SoundFontRenderer.Batch())
        {
            float[] first = Font.TryRender(id)!;
            long before = GC.GetAllocatedBytesForCurrentThread();
            float[] second = Font.TryRender(id)!;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // the sound itself plus the synthesizer; its working buffers alone are over ten times the sound
            long sound = 4L * second.Length;
            Assert.True(allocated < 2 * sound, $"rendering a {sound / 1000} kB sound allocated {allocated / 1000} kB");
            Assert.Equal(first, second);
        }
    }
}
