using Quelmora.App.instrument;
using Quelmora.Platform.Input;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.instrument;

/// <summary>A held note of a sustained built-in preset, with notes ringing out and following the keys.</summary>
[Collection(InstrumentCollection.Name)]
public sealed class HeldNoteTests : InstrumentFixture
{
    public HeldNoteTests()
        : base(builtInSounds: true)
    {
    }

    [Theory]
    [InlineData(false, false)] // ringing out, the organ's 2 s sample ends whatever the key does
    [InlineData(true, true)]   // following the keys, its sustain loop lasts as long as the key
    public async Task AHeldOrganNoteOutlastsItsSampleOnlyWhenNotesFollowTheKeys(bool follow, bool soundsAfterFourSeconds)
    {
        // the organ's keys are made first: on a busy machine a key pressed while they are still being made
        // starts its note late, and the note's length is what this test measures
        await InstrumentSounds.Library(Engine).Prewarm("Keyboards/Organ/").WaitAsync(TimeSpan.FromSeconds(120));
        Engine.MakeCurrent();
        NotePlaying.For(Engine).FollowKeys = follow;
        Key.style = "Keyboards/Organ/";
        World.KeyDown(KeyCode.A);
        World.Step();
        for (int i = 0; i < 20; i++)
        {
            OfflineAudio.Render(Engine, 9600);
            World.StepSeconds(0.2);
        }

        float[] held = OfflineAudio.Render(Engine, 9600);
        Assert.Equal(soundsAfterFourSeconds, Signals.ToneLevel(held, 2, 0, 261.63, 48000) > 0.005);

        World.KeyUp(KeyCode.A);
        World.Step();
        OfflineAudio.Render(Engine, 9600);
        Assert.True(Signals.ToneLevel(OfflineAudio.Render(Engine, 9600), 2, 0, 261.63, 48000) < 0.0005, "the note did not end after the key was let go");
    }
}
