using Quelmora.App.instrument;
using Quelmora.App.scenes;
using Quelmora.App.sounds;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.instrument;

/// <summary>The preset list and the synth grid together on the instrument screen, used with the pointer and keys.</summary>
[Collection(InstrumentCollection.Name)]
public sealed class PresetsOnScreenTests : IDisposable
{
    private readonly InstrumentFixture f = new();

    public void Dispose() => f.Dispose();

    private static IEnumerable<GameObject> Cells(string list) =>
        GameObject.Find(list)!.Transform.Find("Grid")!.Select(t => t.GameObject).Where(g => !g.IsDestroyed);

    private static GameObject Cell(string list, string text) =>
        Cells(list).First(g => g.GetComponentInChildren<UILabel>()!.Text == text);

    private void Choose(string list, string text)
    {
        f.Tap(Cell(list, text));
        f.World.Step(3);
    }

    /// <summary>The cells of both lists that show as chosen, by label.</summary>
    private static string[] Chosen() =>
    [
        .. Cells("PresetList").Concat(Cells("SynthGrid"))
            .Where(g => g.GetComponent<UISprite>()!.SpriteName is "select" or "Select" or "Select_line")
            .Select(g => g.GetComponentInChildren<UILabel>()!.Text),
    ];

    [Fact]
    public void OnlyThePresetInForceShowsAsChosenAcrossThePresetListAndTheSynthGrid()
    {
        f.Tap(GameObject.Find(InstrumentScene.TopBarName)!.Transform.Find("MIX")!.GameObject);
        f.World.Step(2);
        Choose("SynthGrid", "Bass");
        Choose("PresetList", "Keyboards");

        // (list, cell) chosen in turn, and the one cell that then shows as chosen.
        (string List, string Cell)[] steps =
        [
            ("SynthGrid", "Deep saw"),
            ("PresetList", "Organ"),
            ("SynthGrid", "Drive bass"),
            ("SynthGrid", "Oi bass"),
            ("PresetList", "Piano"),
        ];
        foreach ((string? list, string? cell) in steps)
        {
            Choose(list, cell);
            f.World.StepSeconds(0.6);
            Assert.Equal([cell], Chosen());
        }

        Assert.Equal("Keyboards/Piano/", Quelmora.App.instrument.Key.PathInForce);
    }

    [Fact]
    public void ALoopKeyReleasedAfterAPresetChangePlaysItsPassToTheEnd()
    {
        f.Sounds.Seconds = 1f;
        Choose("PresetList", "Loop");
        Choose("PresetList", "House");
        Key key = f.KeyNamed("C4");
        AudioSource source = key.OwnSource!;
        int frames = 48000;

        // Held on the computer keyboard while the mouse picks another preset.
        f.World.KeyDown(KeyCode.A);
        OfflineAudio.Render(f.Engine, frames / 4);
        Choose("PresetList", "..");
        Choose("PresetList", "Keyboards");
        Choose("PresetList", "Piano");
        AudioClip pass = source.Clip!;
        Assert.Equal("sound/preset/Loop/House/C4", pass.Name);
        int before = source.TimeSamples;

        f.World.KeyUp(KeyCode.A);
        OfflineAudio.Render(f.Engine, frames / 4);
        f.World.Step();
        Assert.True(source.IsPlaying);
        Assert.Same(pass, source.Clip);
        Assert.InRange(source.TimeSamples, before + (frames / 4) - 1024, before + (frames / 4) + 1024);

        // The pass ends and does not start again.
        OfflineAudio.Render(f.Engine, frames);
        f.World.Step();
        Assert.False(source.IsPlaying);
    }
}

/// <summary>The built-in sounds of a preset played before they are made.</summary>
[Collection(InstrumentCollection.Name)]
public sealed class SoundsOnFirstUseTests : IDisposable
{
    private readonly InstrumentFixture f = new(builtInSounds: true);

    public void Dispose() => f.Dispose();

    [Fact]
    public void AKeyOfAPresetNotMadeYetIsMadeOffTheMainThreadAndSoundsOnceReadyWhileHeld()
    {
        // A preset in force whose sounds nobody has asked for yet (the lists would have started preparing them).
        Quelmora.App.instrument.Key.style = "Winds/Trumpet/";
        SoundLibrary library = Quelmora.App.instrument.InstrumentSounds.Library(f.Engine);
        Assert.False(library.TryGetReady("sound/preset/Winds/Trumpet/C4", out _));

        // Made on the main thread, the note would sound in the frame of the press.
        f.World.KeyDown(KeyCode.A);
        Assert.Equal(0, f.SoundPlayers);

        // Still held: it sounds once its sound is made (waiting here for the thread pool, not for a time).
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (f.SoundPlayers == 0 && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            f.World.Step();
            Thread.Sleep(2);
        }

        Assert.Equal(1, f.SoundPlayers);
        f.World.KeyUp(KeyCode.A);
    }
}
