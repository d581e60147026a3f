/*
 * Drives the MIX button and the drop-down grid it opens, using taps and key presses on the
 * instrument screen supplied by InstrumentFixture. Open and Choose perform the user's steps, while
 * Texts, Cell and Sprite read back what the grid shows. Cells are looked up by label on every
 * call, because opening a group or going back replaces the grid's content. The choice ends up in
 * the static Key.still, and the sound requests show which preset the keys play.
 */
using System.Numerics;
using Quelmora.App.instrument;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.Tests.instrument;

[Collection(InstrumentCollection.Name)]
public sealed class SynthGridTests : InstrumentFixture
{
    private static Transform Grid => GameObject.Find("SynthGrid")!.Transform.Find("Grid")!;

    private static GameObject Button => GameObject.Find("MIX")!;

    /// <summary>
    /// Destroyed cells are skipped because they can still hang under the grid until the frame's
    /// clean-up, and would mix the old level's labels with the new one's.
    /// </summary>
    private static string[] Texts() =>
        Grid.Where(t => !t.GameObject.IsDestroyed).Select(t => t.GameObject.GetComponentInChildren<UILabel>()!.Text).ToArray();

    private static GameObject Cell(string text) =>
        Grid.First(t => !t.GameObject.IsDestroyed && t.GameObject.GetComponentInChildren<UILabel>()!.Text == text).GameObject;

    private static string Sprite(string text) => Cell(text).GetComponent<UISprite>()!.SpriteName ?? string.Empty;

    private void Open()
    {
        Tap(Button);
        World.Step();
    }

    private void Choose(string text)
    {
        GameObject cell = Cell(text);
        if (cell.Transform.Parent is { } grid)
        {
            // Scroll the cell into the drop-down's window before tapping it.
            UIScrollView view = grid.Parent!.GameObject.GetComponent<UIScrollView>()!;
            // Corners 0 and 2 are diagonal, so their mean is the centre. With the window's centre
            // at 100 and the cell's at 40, the content moves by 60 and the cell lands in the
            // middle, where a tap can reach it.
            Vector2[] c = cell.GetComponent<UIWidget>()!.WorldCorners;
            Vector2[] p = view.Panel!.WorldCorners;
            float centre = ((p[0].Y + p[2].Y) * 0.5f) + view.Panel.ClipOffset.Y;
            view.MoveRelative(new Vector2(0, centre - ((c[0].Y + c[2].Y) * 0.5f)));
            World.Step();
        }
        Tap(cell);
        // The grid is rebuilt after a tap, so callers may read the new cells only after these
        // frames.
        World.Step(2);
    }

    [Fact]
    public void TheButtonOpensTheThreeGroupsAndAGroupShowsDotDotAndTenPresets()
    {
        Assert.Empty(Texts());
        Open();
        Assert.True(MIX.clap);
        Assert.Equal(0.9f, Button.Transform.LocalScale.X);
        Assert.Equal(["Bass", "Lead", "Pad"], Texts());
        Choose("Lead");
        Assert.Equal(["..", "303 lead", "Brass lead", "Drive lead", "Plucked lead", "Saw lead", "Bufo", "Crysher", "Fleanger", "Funtage", "Spooky lead"], Texts());
        Choose("..");
        Assert.Equal(["Bass", "Lead", "Pad"], Texts());
    }

    [Fact]
    public void ChoosingASynthPresetPutsItInForceAndMarksOnlyItsCellLineThenFilled()
    {
        Open();
        Choose("Lead");
        Choose("Saw lead");
        Assert.Equal("Lead/Saw lead/", Key.still);
        Assert.Equal("Select_line", Sprite("Saw lead"));
        // The outlined sprite is a passing state: within half a second it must give way to the
        // filled one.
        World.StepSeconds(0.5);
        Assert.Equal("Select", Sprite("Saw lead"));
        Choose("303 lead");
        World.StepSeconds(0.6);
        Assert.Equal("list_cell", Sprite("Saw lead"));
        Assert.Equal("Select", Sprite("303 lead"));

        // The keys now play the synth preset, until an instrument preset is chosen again in the preset list.
        World.PressKey(Quelmora.Platform.Input.KeyCode.A);
        // The last request is the one caused by the key just pressed, and its path holds the
        // group, the preset and the note.
        Assert.Equal("sound/preset/Lead/303 lead/C4", Sounds.Requested[^1]);
        ChoosePreset("Keyboards");
        ChoosePreset("Organ");
        World.PressKey(Quelmora.Platform.Input.KeyCode.A);
        Assert.Equal("sound/preset/Keyboards/Organ/C4", Sounds.Requested[^1]);
    }

    private void ChoosePreset(string text)
    {
        Transform grid = GameObject.Find("PresetList")!.Transform.Find("Grid")!;
        Tap(grid.First(t => !t.GameObject.IsDestroyed && t.GameObject.GetComponentInChildren<UILabel>()!.Text == text).GameObject);
        World.Step(2);
    }

    [Fact]
    public void AReleaseAfterADragChoosesNothing()
    {
        Open();
        Vector2 bass = PixelOf(Cell("Bass"));
        // The drag begins on a group cell, so if its release counted as a tap, the labels would
        // change to that group's presets.
        World.MouseDrag(bass, bass + new Vector2(0, 10), frames: 3);
        World.Step(2);
        Assert.Equal(["Bass", "Lead", "Pad"], Texts());
        Assert.Null(Key.still);
    }

    [Fact]
    public void PressingTheButtonAgainEmptiesTheGridAndRestoresItsScale()
    {
        Open();
        Choose("Pad");
        Tap(Button);
        World.Step(2);
        Assert.False(MIX.clap);
        // ChildCount does not filter out destroyed cells as Texts does, so this also requires that
        // they have left the grid.
        Assert.Equal(0, Grid.ChildCount);
        Assert.Equal(1f, Button.Transform.LocalScale.X);
        Open();
        Assert.Equal(["Bass", "Lead", "Pad"], Texts());
    }
}
