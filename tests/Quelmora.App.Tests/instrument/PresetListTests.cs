/*
 * Walks the preset list as a user would, from the categories into one category's presets and back
 * through "..", and checks the cells shown, the marked cell and Key.style. Changing level takes
 * two frames: the old cells are destroyed in the frame of the release and the new ones are built
 * in the next. The helpers therefore skip destroyed cells, and Choose runs extra frames, so cells
 * must be looked up again after each change of level. A counter on the static AppEvents.onCallADS
 * event records requests for ads.
 */
using System.Numerics;
using Quelmora.App.instrument;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.Tests.instrument;

[Collection(InstrumentCollection.Name)]
public sealed class PresetListTests : InstrumentFixture
{
    private int adCalls;

    /// <summary>
    /// The base constructor has already run by now, so requests made while it builds the scene are
    /// not counted.
    /// </summary>
    public PresetListTests() => AppEvents.onCallADS += CountAd;

    private void CountAd() => adCalls++;

    public override void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and go on calling it in
        // later tests.
        AppEvents.onCallADS -= CountAd;
        base.Dispose();
    }

    private static Transform Grid(string list) => GameObject.Find(list)!.Transform.Find("Grid")!;

    private static string[] Texts(string list) =>
        Grid(list).Where(t => !t.GameObject.IsDestroyed).Select(t => t.GameObject.GetComponentInChildren<UILabel>()!.Text).ToArray();

    /// <summary>
    /// Finds a cell by its label; First throws if no live cell carries that text, which ends the
    /// test at the lookup.
    /// </summary>
    private static GameObject Cell(string list, string text) =>
        Grid(list).First(t => !t.GameObject.IsDestroyed && t.GameObject.GetComponentInChildren<UILabel>()!.Text == text).GameObject;

    /// <summary>
    /// Entries are in the same order as those of Texts, so an index names the same cell in both; a
    /// sprite without a name reads as an empty string.
    /// </summary>
    private static string[] Backgrounds(string list) =>
        Grid(list).Where(t => !t.GameObject.IsDestroyed).Select(t => t.GameObject.GetComponent<UISprite>()!.SpriteName ?? string.Empty).ToArray();

    /// <summary>Taps a cell and runs the frames the list needs to settle (cells go, then the next level is built).</summary>
    private void Choose(string list, string text)
    {
        Tap(Cell(list, text));
        World.Step(2);
    }

    [Fact]
    public void TheListStartsAtTheSevenCategories()
    {
        Assert.Equal(["Winds", "Electro", "Keyboards", "String", "Drums", "Voices", "Loop"], Texts("PresetList"));
    }

    [Theory]
    [InlineData("Voices", new[] { "..", "Mens vocal" })]
    [InlineData("Winds", new[] { "..", "Trumpet", "Saxophone", "Wood winds" })]
    [InlineData("Drums", new[] { "..", "African percussion", "Asian_percussion", "Drums solo", "Glockenspiel" })]
    [InlineData("Loop", new[] { "..", "Drum and Bass", "Dubstep", "Hip-Hop", "House", "Trap" })]
    public void ReleasingACategoryShowsDotDotAndItsPresets(string category, string[] expected)
    {
        Choose("PresetList", category);
        Assert.Equal(expected, Texts("PresetList"));
        // Entering a category sets ScrollchildPreset.style, whereas the sound in force is in
        // Key.style and changes only when a preset is chosen.
        Assert.Equal(category, ScrollchildPreset.style);
    }

    [Fact]
    public void TheLevelChangesThroughAnEmptyGridOneFrameLater()
    {
        GameObject voices = Cell("PresetList", "Voices");
        World.MouseDown(PixelOf(voices));
        // Sets the button directly so that the test runs the release frame itself and can look at
        // the grid between the two frames.
        World.Input.SetMouseButton(0, false);
        World.Step();
        // The release frame: every cell has destroyed itself at its end.
        Assert.Equal(0, Grid("PresetList").ChildCount);
        World.Step();
        Assert.Equal(["..", "Mens vocal"], Texts("PresetList"));
    }

    [Fact]
    public void ChoosingAPresetSetsTheStyleMarksOnlyThatCellAndKeepsTheLevel()
    {
        Choose("PresetList", "Keyboards");
        Choose("PresetList", "Grand piano");
        Assert.Equal("Keyboards/Grand piano/", Key.style);
        Assert.Equal(["..", "Piano", "Grand piano", "Garmon", "Clavecin", "Organ"], Texts("PresetList"));
        // The mark is at index 2 because ".." takes index 0 and Piano index 1.
        Assert.Equal(["", "", "select", "", "", ""], Backgrounds("PresetList"));

        Choose("PresetList", "..");
        Assert.Equal(7, Texts("PresetList").Length);
        Assert.Equal("Keyboards/Grand piano/", Key.style);

        // Coming back builds the cells anew without the mark, although the preset is still in
        // force.
        Choose("PresetList", "Keyboards");
        Assert.DoesNotContain("select", Backgrounds("PresetList"));
        Assert.Equal("Keyboards/Grand piano/", Key.style);
    }

    [Fact]
    public void AReleaseAfterADragChoosesNothing()
    {
        Choose("PresetList", "Keyboards");
        Vector2 organ = PixelOf(Cell("PresetList", "Organ"));
        // The pointer moves 12 pixels over three frames before the release, which makes it a drag
        // although it ends near where it began.
        World.MouseDrag(organ, organ + new Vector2(0, 12), frames: 3);
        World.Step(2);
        // The starting preset is still in force, and its cell carries no mark because nobody has
        // chosen it from the list.
        Assert.Equal("Keyboards/Piano/", Key.style);
        Assert.DoesNotContain("select", Backgrounds("PresetList"));
    }

    [Fact]
    public void AClickReportsTheCellNameAlsoForCategories()
    {
        var names = new List<string?>();
        World.Step(10);
        PrecetController cell = Cell("PresetList", "Drums").GetComponent<PrecetController>()!;
        // Flag and name are joined into one entry per call, so the comparison also proves that the
        // event came exactly once.
        cell.onPresetClicked += (flag, name) => names.Add(flag + ":" + name);
        Tap(cell.GameObject);
        Assert.Equal(["False:Drums"], names);
    }

    /// <summary>
    /// A tap is one press and one release, hence two requests with the preference at 0 and none
    /// with it at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 0)]
    public void EveryPressAndReleaseAsksForAnAdOnlyWhileNoRecordingRuns(int reccc, int expectedCalls)
    {
        Engine.Prefs.SetInt(MainShowInterstitial.RecordingPreference, reccc);
        Tap(Cell("PresetList", "Winds"));
        Assert.Equal(expectedCalls, adCalls);
    }

    [Fact]
    public void AChosenLoopPresetMakesKeysHoldAndPlayTheirPassOut()
    {
        Choose("PresetList", "Loop");
        Choose("PresetList", "House");
        Assert.Equal("Loop/House/", Key.style);
        Key key = KeyNamed("C4");
        AudioSource source = key.OwnSource!;
        key.AudioPress(true);
        World.Step();
        Assert.Equal("sound/preset/Loop/House/C4", Sounds.Requested[^1]);
        // A loop preset plays on the key's own source, which can repeat while held, so no separate
        // voice object appears.
        Assert.Equal(0, SoundPlayers);
        Assert.True(source.IsPlaying);
        Assert.True(source.Loop);
        Assert.Equal("Loop", key.str);
    }
}
