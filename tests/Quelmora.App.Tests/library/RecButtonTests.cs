/*
 * Records through the record button with the save dialog replaced by a fixed answer, then checks
 * what the save panel says. A take goes through click, one audio block, a frame and a second
 * click, and the saves must end before anything is asserted.
 */
using Quelmora.App.library;
using Quelmora.App.recording;
using Quelmora.App.Tests.recording;
using Quelmora.Platform.UI;

namespace Quelmora.App.Tests.library;

public sealed class RecButtonTests : IDisposable
{
    private readonly PanelsFixture f = new();

    public void Dispose() => f.Dispose();

    private string SavePathText => f.Parts.RecordButton.SavePath!.Text;

    private void RecordAndStop(SaveFileChoice answer)
    {
        f.Parts.Writer.Dialog = new FixedSaveChoice(_ => answer);
        f.Parts.RecordButton.OnClick();
        // Feeds the recorder by hand, as no audio device runs: 512 interleaved samples on two
        // channels are 256 frames.
        f.Parts.Recorder.OnAudioFilterRead(new float[512], 2);
        f.World.Step();
        f.Parts.RecordButton.OnClick();
        Assert.True(f.World.StepUntilSavesEnd(f.Parts.Writer));
    }

    [Fact]
    public void OnlyTheObjectNamedRecBtnRecords()
    {
        f.Parts.RecordButton.GameObject.Name = "Other";
        f.Parts.RecordButton.OnClick();
        Assert.False(f.Parts.RecordButton.recbool);
    }

    [Fact]
    public void AFailedSaveSaysSoOnThePanelInsteadOfAProgress()
    {
        string blocked = Path.Combine(f.World.DataFolder, "file");
        // A plain file stands where the save path needs a folder, so writing x.wav beneath it has
        // to fail.
        File.WriteAllBytes(blocked, [0]);
        RecordAndStop(new SaveFileChoice(SaveChoiceKind.Chosen, Path.Combine(blocked, "x.wav")));
        Assert.True(f.Parts.SaveTxtPanel.ActiveSelf);
        Assert.StartsWith("Save failed: ", SavePathText, StringComparison.Ordinal);
        Assert.NotNull(f.Source.Clip); // the take is on the player all the same
        Assert.Equal("player_play@3x", f.ChildSprite(1));
    }

    [Fact]
    public void ACancelledSaveShowsThePanelAtZeroUntilClosedAndTheFadeClosesIt()
    {
        RecordAndStop(SaveFileChoice.Cancelled);
        f.World.Step(10);
        Assert.Equal("Progress: 0%", SavePathText);
        Assert.True(f.Parts.SaveTxtPanel.ActiveSelf);
        Assert.Equal(1, f.Parts.SaveTxtPanel.GetComponent<UIWidget>()!.Alpha);

        // Close starts the fade; the panel is switched off some frames later, hence the wait.
        f.Parts.RecordButton.Close();
        Assert.True(f.World.StepUntil(() => !f.Parts.SaveTxtPanel.ActiveSelf, 60));
    }
}
