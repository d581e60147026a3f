/*
 * Checks which layout variant is shown for a screen shape, how the sliding panels move, and what
 * the card, scene-flow and resizing helpers do. Movement is tested by stepping the world and
 * comparing positions, so the waits must be long enough for a slide to end. Panels that close on
 * back also share BackButton's static stack, and their tests compare its count before, during and
 * after. Several components read their fields on start-up, so their objects are built inactive and
 * switched on once filled in.
 */
using System.Numerics;
using Quelmora.App.interstitials;
using Quelmora.App.shell;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;

namespace Quelmora.App.Tests.shell;

[Collection(ShellCollection.Name)]
public sealed class LayoutAndPanelTests : IDisposable
{
    private readonly ShellWorld shell = new();

    public void Dispose() => shell.Dispose();

    /// <summary>
    /// Long side over short side gives about 1.778, 2.165 and 1.333 for the three screens, and the
    /// panel with the nearest ratio wins.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, Aspects.PortraitIPhone)]
    [InlineData(1125, 2436, Aspects.PortraitIphoneX)]
    [InlineData(1536, 2048, Aspects.PortraitIpad)]
    public void ThePortraitDefaultsPickTheNearestPanel(int width, int height, Aspects expected)
    {
        shell.World.Engine.Screen.SetSize(width, height);
        var panels = new GameObject[3];
        var host = new GameObject("Variants");
        // Keeps the component from choosing before the panels are assigned below.
        host.SetActive(false);
        AspectRatioVariations v = host.AddComponent<AspectRatioVariations>();
        for (int i = 0; i < 3; i++)
        {
            // Named after its aspect, so the surviving panel can be compared with the expected
            // value as text.
            panels[i] = new GameObject(v.Configs[i].aspectEnum.ToString());
            v.Configs[i].panel = panels[i];
        }

        host.SetActive(true);
        shell.World.Step();

        Assert.Equal([expected.ToString()], panels.Where(p => p.ActiveSelf).Select(p => p.Name));
    }

    /// <summary>
    /// Width over height is 1.333, 1.6, 1.778, 2.370 and 2.389. The last two are both nearest to 21
    /// / 9 = 2.333, so they share a variant.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, "Aspect 4x3")]
    [InlineData(1280, 800, "Aspect 16x10")]
    [InlineData(1920, 1080, "Aspect 16x9")]
    [InlineData(2560, 1080, "Aspect 21x9")]
    [InlineData(3440, 1440, "Aspect 21x9")]
    public void TheDesktopVariantsFollowTheWindowShape(int width, int height, string expected)
    {
        AspectRatioVariations? v = null;
        shell.LoadInstrument(root => v = ShellPanels.AddDesktopAspects(root));
        // The size changes after the scene has loaded, so the choice has to be made again at run
        // time and not only on start-up.
        shell.World.Engine.Screen.SetSize(width, height);
        shell.World.Step(2);

        Assert.Equal([expected], v!.Configs.Select(c => c.panel!).Where(p => p.ActiveSelf).Select(p => p.Name));
    }

    [Fact]
    public void ValidatingLogsEveryConfigWithoutAPanelAndKeepsCustomRatios()
    {
        AspectRatioVariations v = new GameObject("V").AddComponent<AspectRatioVariations>();
        v.Configs = [new(Aspects.LandscapeIPhone, new GameObject("P")), new(Aspects.Custom, null, 1.6f), new() { aspectEnum = Aspects.LandscapeIpad }];
        v.OnValidate();

        Assert.True(shell.World.Logged("Custom  index 1 empty panel", LogLevel.Error));
        Assert.True(shell.World.Logged("LandscapeIpad  index 2 empty panel", LogLevel.Error));
        // Named aspects get their ratio from the enum value, while Custom keeps the 1.6 it was
        // given.
        Assert.Equal([1.779f, 1.6f, 1.333f], v.Configs.Select(c => c.aspectRatio));
    }

    [Fact]
    public void TappingTheBackdropClosesTheDropDownAndLeavesTheStackAsBefore()
    {
        DropDownPanel? drop = null;
        UIButton? toggle = null;
        shell.LoadInstrument(root =>
        {
            toggle = new GameObject("Toggle").AddComponent<UISprite>().GameObject.AddComponent<UIButton>();
            drop = ShellPanels.BuildDropDown(root, "Drop", PanelSide.Top, new(400, 200), toggle);
        });
        int before = shell.StackCount;
        // A panel on the top side rests above its open place and comes down by its own height,
        // 200.
        Assert.Equal(drop!.ClosedPosition - new Vector3(0, 200, 0), drop.OpenPosition);

        toggle!.OnClick();
        // A second click during the slide is ignored: the panel still opens, and the stack gains
        // one entry, not two.
        toggle.OnClick();
        Assert.False(drop.isShowing);
        Assert.Equal(before + 1, shell.StackCount);
        Assert.True(shell.World.StepUntil(() => drop.isShowing));
        Assert.Equal(SpriteFlip.Vertically, ((UISprite)toggle.TargetWidget!).Flip);
        Assert.Equal(before + 1, shell.StackCount);

        shell.ClickUI(new(0, -300));
        // The entry leaves the stack at once, before the slide back has ended.
        Assert.Equal(before, shell.StackCount);
        Assert.True(shell.World.StepUntil(() => !drop.isShowing));
        Assert.Equal(SpriteFlip.Nothing, ((UISprite)toggle.TargetWidget!).Flip);
        Assert.Equal(drop.ClosedPosition, drop.Transform.LocalPosition);

        // With the panel closed its backdrop must no longer take clicks; another removal here
        // would cost the screen its own back action.
        shell.ClickUI(new(0, -300));
        Assert.Equal(before, shell.StackCount);
    }

    /// <summary>
    /// The panel is 300 by 120, so it moves by its width from the left or right and by its height
    /// from the bottom, towards the middle of the screen.
    /// </summary>
    [Theory]
    [InlineData(PanelSide.Bottom, 0, 120)]
    [InlineData(PanelSide.Left, 300, 0)]
    [InlineData(PanelSide.Right, -300, 0)]
    public void TheDropDownOpensByItsOwnSizeFromItsSide(PanelSide side, float dx, float dy)
    {
        DropDownPanel? drop = null;
        int opened = 0;
        shell.LoadInstrument(root => drop = ShellPanels.BuildDropDown(root, "Drop", side, new(300, 120), null));
        drop!.onOpened.Add(() => opened++);
        drop.Open();
        Assert.True(shell.World.StepUntil(() => drop.isShowing));
        Assert.Equal(drop.ClosedPosition + new Vector3(dx, dy, 0), drop.Transform.LocalPosition);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void TheSidePanelRecordsItsStartAndItsButtonSlidesItInThenOut()
    {
        Vyezd? built = null;
        shell.LoadInstrument(root => built = ShellPanels.BuildSidePanel(root, "Side", "Loops", 380, 560).Panel);
        Vyezd v = built!;
        float startX = v.Transform.LocalPosition.X;
        shell.World.StepSeconds(0.25);
        // The tween waits switched off with the resting place recorded as From, the place the
        // panel returns to later.
        Assert.False(v.tween!.Enabled);
        Assert.Equal(startX, v.tween.From.X);

        ButtonVyezd button = v.Transform.Find("Tab")!.GameObject.GetComponent<ButtonVyezd>()!;
        button.Click();
        Assert.True(v.tween.Enabled);
        Assert.Equal(1, v.tween.Direction);
        Assert.Equal("right_button", button.GetComponent<UISprite>()!.SpriteName);
        shell.World.StepSeconds(0.4);
        Assert.Equal(startX - 380, v.Transform.LocalPosition.X, 3);

        // Return does the same as a click on the tab: the direction turns to -1 and the panel goes
        // back.
        shell.World.PressKey(KeyCode.Return);
        Assert.Equal(-1, v.tween.Direction);
        Assert.Equal("left_button", button.GetComponent<UISprite>()!.SpriteName);
        shell.World.StepSeconds(0.4);
        Assert.Equal(startX, v.Transform.LocalPosition.X, 3);

        ButtonZaezd zaezd = button.GameObject.AddComponent<ButtonZaezd>();
        zaezd.vyezd = v;
        // Only a press starts the slide. The tween is off after the last move, and a release must
        // leave it so.
        zaezd.OnPress(false);
        Assert.False(v.tween.Enabled);
        zaezd.OnPress(true);
        Assert.Equal(1, v.tween.Direction);
    }

    [Fact]
    public void CardsPanelMarksOnlyTheChosenCard()
    {
        CardsPanel panel = new GameObject("Cards").AddComponent<CardsPanel>();
        panel.cards = [.. Enumerable.Range(0, 3).Select(Card)];
        (panel.selectedBackground, panel.notSelectedBackground, panel.selectedLine, panel.notSelectedLine) = ("Select", "list_cell", "Select_line", "white");

        panel.SetCards(1);
        // An index past the end is logged and changes nothing, so card 1 stays chosen.
        panel.SetCards(7);

        Assert.Equal(["list_cell", "Select", "list_cell"], panel.cards.Select(c => c!.GetComponent<UISprite>()!.SpriteName));
        Assert.Equal(["white", "Select_line", "white"], panel.cards.Select(c => c!.Transform.GetChild(2).GameObject.GetComponent<UISprite>()!.SpriteName));
        Assert.True(shell.World.Logged("KIV UI WARNING: card index 7 is outside the 3 cards"));

        static GameObject Card(int i)
        {
            var card = new GameObject("Card" + i);
            card.AddComponent<UISprite>();
            // Three children are needed because the line sprite is taken from the child at index
            // 2.
            for (int c = 0; c < 3; c++)
            {
                new GameObject("Child" + c).AddComponent<UISprite>().Transform.SetParent(card.Transform);
            }

            return card;
        }
    }

    [Fact]
    public void SceneFlowHelpersLoadTheNextSceneSpinAndKeepTheScreenAwake()
    {
        shell.World.LoadScene(0);
        var go = new GameObject("Flow");
        go.AddComponent<DontGoToSleep>();
        go.AddComponent<LoadNextScene>();
        shell.World.Step(2);
        // The next scene is the active index plus one, here 0 + 1.
        Assert.Equal(1, shell.World.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(SleepTimeout.NeverSleep, shell.World.Engine.Application.SleepTimeout);

        Loading spin = new GameObject("Spin").AddComponent<Loading>();
        shell.World.Step(3);
        // Three frames turn the spinner by -15 degrees. Adding 360 before the remainder makes -15
        // and 345 read the same.
        Assert.Equal(345, (spin.Transform.LocalEulerAngles.Z + 360) % 360, 2);

        var square = new GameObject("Loader");
        square.SetActive(false);
        square.AddComponent<UIWidget>();
        RectPlacement rect = square.AddComponent<RectPlacement>();
        rect.SizeDelta = new Vector2(300, 80);
        rect.AnchoredPosition = new Vector2(5, 7);
        square.AddComponent<LoaderResizer>();
        square.SetActive(true);
        // The 300 by 80 area becomes a square with sides of 80, centred across by setting X to 0
        // while Y keeps its 7.
        Assert.Equal(new Vector2(80, 80), rect.SizeDelta);
        Assert.Equal(new Vector2(0, 7), rect.AnchoredPosition);
    }
}
