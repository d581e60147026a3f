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
        f.Parts.Recorder.OnAudioFilterRead(new float[512], 2);
        f.World.Step();
        f.Parts.RecordButton.OnClick();
        Assert.True(f.World.StepUntilSavesEnd(f.Parts.Writer));
    }

    [Fact]
    public void Only_the_object_named_RecBtn_records()
    {
        f.Parts.RecordButton.GameObject.Name = "Other";
        f.Parts.RecordButton.OnClick();
        Assert.False(f.Parts.RecordButton.recbool);
    }

    [Fact]
    public void A_failed_save_says_so_on_the_panel_instead_of_a_progress()
    {
        string blocked = Path.Combine(f.World.DataFolder, "file");
        File.WriteAllBytes(blocked, [0]);
        RecordAndStop(new SaveFileChoice(SaveChoiceKind.Chosen, Path.Combine(blocked, "x.wav")));
        Assert.True(f.Parts.SaveTxtPanel.ActiveSelf);
        Assert.StartsWith("Save failed: ", SavePathText, StringComparison.Ordinal);
        Assert.NotNull(f.Source.Clip); // the take is on the player all the same
        Assert.Equal("player_play@3x", f.ChildSprite(1));
    }

    [Fact]
    public void A_cancelled_save_shows_the_panel_at_zero_until_closed_and_the_fade_closes_it()
    {
        RecordAndStop(SaveFileChoice.Cancelled);
        f.World.Step(10);
        Assert.Equal("Progress: 0%", SavePathText);
        Assert.True(f.Parts.SaveTxtPanel.ActiveSelf);
        Assert.Equal(1, f.Parts.SaveTxtPanel.GetComponent<UIWidget>()!.Alpha);

        f.Parts.RecordButton.Close();
        Assert.True(f.World.StepUntil(() => !f.Parts.SaveTxtPanel.ActiveSelf, 60));
    }
}
