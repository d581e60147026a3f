using Quelmora.App.instrument;
using Quelmora.App.library;
using Quelmora.App.scenes;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;

namespace Quelmora.App.Tests.instrument;

/// <summary>
/// Back (Escape) quits on the bare instrument screen, so a panel that drops over it must take back while it is
/// shown: otherwise Escape meant to close the synth grid, the loop panel or the recordings list ends the session.
/// </summary>
[Collection(InstrumentCollection.Name)]
public sealed class BackClosesPanelsTests : InstrumentFixture
{
    private void Back()
    {
        World.KeyDown(KeyCode.Escape);
        World.KeyUp(KeyCode.Escape);
        World.StepSeconds(Quelmora.App.shell.BackButton.RepeatDelay + 0.05);
    }

    [Fact]
    public void EachBackClosesTheTopPanelAndOnlyTheBareScreenQuits()
    {
        MIX mix = GameObject.Find("MIX")!.GetComponent<MIX>()!;
        LoopPanel loops = Root.Transform.Find("LoopsPanel")!.GameObject.GetComponent<LoopPanel>()!;
        GameObject recordings = Root.Transform.Find("RecordingsPanel")!.GameObject;
        World.Step();

        mix.OnPress(true);
        loops.Show();
        recordings.SetActive(true);
        World.Step();

        Back();
        Assert.False(recordings.ActiveSelf);
        Assert.True(loops.Shown);
        Assert.True(MIX.clap);

        Back();
        Assert.False(loops.Shown);
        Assert.True(MIX.clap);

        Back();
        Assert.False(MIX.clap);
        Assert.False(Engine.Application.QuitRequested);

        Back();
        Assert.True(Engine.Application.QuitRequested);
    }

    [Fact]
    public void APanelClosedByItsOwnButtonLeavesTheOthersBackActionsInPlace()
    {
        MIX mix = GameObject.Find("MIX")!.GetComponent<MIX>()!;
        LoopPanel loops = Root.Transform.Find("LoopsPanel")!.GameObject.GetComponent<LoopPanel>()!;
        World.Step();

        mix.OnPress(true);
        loops.Show();
        mix.OnPress(true); // the MIX button closes the grid while the loop panel, opened later, is on top
        World.Step();

        Back();
        Assert.False(loops.Shown);
        Assert.False(Engine.Application.QuitRequested);

        Back();
        Assert.True(Engine.Application.QuitRequested);
    }
}
