/*
 * The tests start the instrument screen in a chosen language, walk through the preset and loop
 * lists by tapping, and compare the displayed words with the expected ones. Cells are found by
 * their catalogue name, which is the same in both languages, and the translated text is read from
 * a second label in the same cell. Language and back-button state are static, so both are reset
 * before and after each case.
 */
using Quelmora.App.localisation;
using Quelmora.App.scenes;
using Quelmora.App.shell;
using Quelmora.App.Tests.instrument;
using Quelmora.App.Tests.shell;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.Tests.localisation;

/// <summary>The catalogue's names as the lists and the preset box show them, in two of the languages.</summary>
[Collection(ShellCollection.Name)]
public sealed class CatalogueNamesOnScreenTests : IDisposable
{
    /// <summary>
    /// Stays null until the test body creates it, after the resets in the constructor; Open relies
    /// on it being set.
    /// </summary>
    private InstrumentFixture? f;

    public CatalogueNamesOnScreenTests()
    {
        BackButton.ResetState();
        Localizator.ResetForTests();
    }

    public void Dispose()
    {
        f?.Dispose();
        BackButton.ResetState();
        Localizator.ResetForTests();
    }

    /// <summary>
    /// Destroyed cells are filtered out, so a lookup made after a list has been refilled can't
    /// return a cell of the previous level.
    /// </summary>
    private static IEnumerable<GameObject> Cells(string list) =>
        GameObject.Find(list)!.Transform.Find("Grid")!.Select(t => t.GameObject).Where(g => !g.IsDestroyed);

    /// <summary>The cell whose catalogue name is <paramref name="name"/>, and what it shows.</summary>
    private static (GameObject Cell, string Shown) Cell(string list, string name)
    {
        // First throws when no cell has the name, so a missing entry fails the test here.
        GameObject cell = Cells(list).First(g => g.Transform.Find("Label")!.GameObject.GetComponent<UILabel>()!.Text == name);
        return (cell, cell.Transform.Find("Shown")!.GameObject.GetComponent<UILabel>()!.Text);
    }

    private void Open(string list, string name)
    {
        // The tap replaces the list contents, and the three frames let the new cells appear before
        // the next lookup.
        f!.Tap(Cell(list, name).Cell);
        f.World.Step(3);
    }

    private string Box(string label) =>
        GameObject.Find(InstrumentScene.TopBarName)!.Transform.Find("PresetScreen/" + label)!.GameObject.GetComponent<UILabel>()!.Text;

    [Theory]
    [InlineData(Language.English, "Drums", "Asian percussion", "Men's vocal", "House", "Kick and snare", "Bass 1", "Back")]
    [InlineData(Language.Russian, "Ударные", "Азиатская перкуссия", "Мужской вокал", "House", "Бочка и малый", "Бас 1", "Назад")]
    public void PresetsCategoriesAndLoopsShowAsWordsInTheUsersLanguage(
        Language language, string drums, string asian, string mens, string house, string kickSnare, string bass1, string back)
    {
        f = new InstrumentFixture();
        // The choice is stored first and the scene loaded afterwards, so the labels are built in
        // that language.
        f.Engine.Prefs.SetString(Localizator.UserLanguageEntry, language.ToString());
        f.World.LoadScene(AppScenes.InstrumentSceneIndex);
        f.World.Step(10);

        Assert.Equal(drums, Cell("PresetList", "Drums").Shown);
        Open("PresetList", "Drums");
        Assert.Equal(asian, Cell("PresetList", "Asian_percussion").Shown);
        // Only the ending is compared, as the cell may show something in front of the word.
        Assert.EndsWith(back, Cell("PresetList", "..").Shown, StringComparison.Ordinal);
        Open("PresetList", "Asian_percussion");
        // The style path keeps the catalogue names in both languages; only the displayed text is
        // translated.
        Assert.Equal("Drums/Asian_percussion/", Quelmora.App.instrument.Key.style);
        Assert.Equal((drums.ToUpperInvariant(), asian), (Box("Group"), Box("Preset")));
        Open("PresetList", "..");
        Open("PresetList", "Voices");
        Assert.Equal(mens, Cell("PresetList", "Mens vocal").Shown);

        f.Tap(GameObject.Find(InstrumentScene.TopBarName)!.Transform.Find(InstrumentScene.LoopsButtonAnchorName + "/AddLoop")!.GameObject);
        f.World.Step(3);
        // The first letter of this catalogue name is the Cyrillic Н, not a Latin H. Retyping it in
        // Latin letters would find no cell.
        Assert.Equal(house, Cell("LoopList", "Нouse").Shown);
        Open("LoopList", "Нouse");
        Assert.Equal(kickSnare, Cell("LoopList", "Kick_snare").Shown);
        Assert.Equal(bass1, Cell("LoopList", "Bass-1").Shown);
        // The expected word is the Bass 1 text without its last two characters, the space and the
        // digit: "Bass" or "Бас".
        Assert.Equal(bass1[..^2], Cell("LoopList", "Bass_").Shown);
    }
}
