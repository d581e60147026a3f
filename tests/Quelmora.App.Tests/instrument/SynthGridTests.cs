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
        var cell = Cell(text);
        if (cell.Transform.Parent is { } grid)
        {
            // Scroll the cell into the drop-down's window before tapping it.
            var view = grid.Parent!.GameObject.GetComponent<UIScrollView>()!;
            var c = cell.GetComponent<UIWidget>()!.WorldCorners;
            var p = view.Panel!.WorldCorners;
            var centre = ((p[0].Y + p[2].Y) * 0.5f) + view.Panel.ClipOffset.Y;
            view.MoveRelative(new Vector2(0, centre - ((c[0].Y + c[2].Y) * 0.5f)));
            World.Step();
        }
        Tap(cell);
        World.Step(2);
    }

    [Fact]
    public void The_button_opens_the_three_groups_and_a_group_shows_dot_dot_and_ten_presets()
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
    public void Choosing_a_synth_preset_puts_it_in_force_and_marks_only_its_cell_line_then_filled()
    {
        Open();
        Choose("Lead");
        Choose("Saw lead");
        Assert.Equal("Lead/Saw lead/", Key.still);
        Assert.Equal("Select_line", Sprite("Saw lead"));
        World.StepSeconds(0.5);
        Assert.Equal("Select", Sprite("Saw lead"));
        Choose("303 lead");
        World.StepSeconds(0.6);
        Assert.Equal("list_cell", Sprite("Saw lead"));
        Assert.Equal("Select", Sprite("303 lead"));

        // The keys now play the synth preset, until an instrument preset is chosen again.
        KeyNamed("C4").AudioPress(true);
        World.Step();
        Assert.Equal("sound/preset/Lead/303 lead/C4", Sounds.Requested[^1]);
        Key.style = "Keyboards/Organ/";
        Key.stillInForce = false;
        KeyNamed("C4").AudioPress(true);
        Assert.Equal("sound/preset/Keyboards/Organ/C4", Sounds.Requested[^1]);
    }

    [Fact]
    public void A_release_after_a_drag_chooses_nothing()
    {
        Open();
        var bass = PixelOf(Cell("Bass"));
        World.MouseDrag(bass, bass + new Vector2(0, 10), frames: 3);
        World.Step(2);
        Assert.Equal(["Bass", "Lead", "Pad"], Texts());
        Assert.Null(Key.still);
    }

    [Fact]
    public void Pressing_the_button_again_empties_the_grid_and_restores_its_scale()
    {
        Open();
        Choose("Pad");
        Tap(Button);
        World.Step(2);
        Assert.False(MIX.clap);
        Assert.Equal(0, Grid.ChildCount);
        Assert.Equal(1f, Button.Transform.LocalScale.X);
        Open();
        Assert.Equal(["Bass", "Lead", "Pad"], Texts());
    }
}
