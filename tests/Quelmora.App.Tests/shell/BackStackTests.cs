/*
 * Drives the Escape key through a headless world and checks the static list of back actions that
 * BackButton keeps. Loading the instrument scene puts the quit action at the bottom; panels and
 * popups add an entry when they open and take it off as they close, so the tests mostly follow
 * StackCount, Quit and the log. ShellWorld resets the static list when it is built and when it is
 * disposed, and the collection turns parallel runs off because that list is shared.
 */
using Quelmora.App.shell;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;

namespace Quelmora.App.Tests.shell;

[Collection(ShellCollection.Name)]
public sealed class BackStackTests : IDisposable
{
    private readonly ShellWorld shell = new();

    public void Dispose() => shell.Dispose();

    [Fact]
    public void BackOnTheBareInstrumentScreenLogsIndexZeroAndQuits()
    {
        shell.LoadInstrument();
        Assert.Equal(1, shell.StackCount);
        Assert.True(shell.World.Logged("Added, total actions: 1"));

        shell.Back();

        // The logged index is the stack count minus one, so the single quit entry gives 0.
        Assert.Equal(1, shell.Logged("Back pressed, action index = 0"));
        Assert.Equal(1, shell.Logged("Action Quit"));
        Assert.True(shell.Quit);
    }

    [Fact]
    public void TheFirstBackClosesAnOpenDropDownAndTheSecondQuits()
    {
        DropDownPanel? drop = null;
        shell.LoadInstrument(root => drop = ShellPanels.BuildDropDown(root, "Drop", PanelSide.Top, new(400, 200), null));
        drop!.Open();
        // The stack entry is added by Open, but isShowing turns true only when the slide has
        // ended, so frames must run first.
        Assert.True(shell.World.StepUntil(() => drop.isShowing));
        Assert.Equal(2, shell.StackCount);

        shell.Back();
        Assert.False(drop.isShowing);
        Assert.Equal(1, shell.StackCount);
        Assert.False(shell.Quit);
        // The exact match relies on Back() stepping RepeatDelay plus 0.05 s after the key is
        // released, which gives the closing slide time to end.
        Assert.Equal(drop.ClosedPosition, drop.Transform.LocalPosition);

        shell.Back();
        Assert.True(shell.Quit);
    }

    [Fact]
    public void ABlockingPopupSwallowsBackUntilItCloses()
    {
        UIExitPopup? popup = null;
        shell.LoadInstrument(root => popup = ShellPanels.BuildExitPopup(root));
        Assert.Equal(2, shell.StackCount);

        // The popup's entry stays on the stack when it runs, so both presses log index 1 and
        // neither reaches the quit action at index 0.
        shell.Back();
        shell.Back();
        Assert.False(shell.Quit);
        Assert.Equal(2, shell.Logged("Back pressed, action index = 1"));

        popup!.OnCancel();
        // Closing after a cancel must not take off a second entry: the count falls from 2 to 1 and
        // stays there once the popup is destroyed. A second removal would lose the quit action.
        popup.Close();
        Assert.Equal(1, shell.StackCount);
        Assert.True(shell.World.StepUntil(() => popup.IsDestroyed));
        Assert.Equal(1, shell.StackCount);

        shell.Back();
        Assert.True(shell.Quit);
    }

    [Fact]
    public void TheExitPopupsQuitButtonQuitsAndItsBackdropCancels()
    {
        UIExitPopup? popup = null;
        shell.LoadInstrument(root => popup = ShellPanels.BuildExitPopup(root));
        shell.World.StepSeconds(0.3);

        shell.ClickUI(new(0, 330));
        Assert.True(shell.World.StepUntil(() => popup!.IsDestroyed));
        Assert.False(shell.Quit);

        // The first popup is destroyed by now, so the scene is loaded again to build another one
        // for the quit button.
        shell.LoadInstrument(root => popup = ShellPanels.BuildExitPopup(root));
        shell.World.StepSeconds(0.3);
        shell.ClickWidget(popup!.mYes!.TargetWidget!);
        // The log count covers the whole life of the world, so exactly 1 also shows that the
        // earlier backdrop click logged no quit.
        Assert.True(shell.Logged("Action Quit") == 1 && shell.Quit);
    }

    [Fact]
    public void HoldingBackForOnePointTwoSecondsRunsItThreeTimes()
    {
        int runs = 0;
        shell.LoadInstrument();
        BackButton.AddAction(() => runs++);

        // The key is left down across frames, so the top action repeats while it is held. The
        // counter doesn't remove itself, so all three runs land on it and the quit action below is
        // not reached.
        shell.World.Input.SetKey(KeyCode.Escape, true);
        shell.World.StepSeconds(1.2);
        shell.World.KeyUp(KeyCode.Escape);

        Assert.Equal(3, runs);
        Assert.False(shell.Quit);
    }

    [Fact]
    public void ASceneButtonOpensItsSceneAndBackReturnsToAFreshInstrumentStack()
    {
        UIButton? open = null;
        shell.LoadInstrument(root =>
        {
            open = new GameObject("OpenSettings").AddComponent<UIButton>();
            BackButton b = root.GameObject.AddComponent<BackButton>();
            // Both arrays are set after AddComponent, so the component can only wire the buttons
            // later, by the step inside LoadInstrument.
            b.uIbuttonsStartScene = [open];
            b.sceneNames = [ShellWorld.SettingsScene];
        });

        open!.OnClick();
        // The step lets the scene change go through before the active scene is read.
        shell.World.Step();
        Assert.Equal(ShellWorld.SettingsScene, shell.World.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(2, shell.StackCount);

        shell.Back();
        shell.World.Step();
        Assert.Equal(1, shell.World.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(1, shell.StackCount);
        Assert.False(shell.Quit);
    }

    [Fact]
    public void WithTwoSceneButtonsAndThreeNamesOnlyTheFirstTwoNamesAreUsed()
    {
        UIButton[] buttons = [];
        BackButton? back = null;
        shell.LoadInstrument(root =>
        {
            buttons = [new GameObject("A").AddComponent<UIButton>(), new GameObject("B").AddComponent<UIButton>()];
            back = root.GameObject.AddComponent<BackButton>();
            back.uIbuttonsStartScene = buttons;
            // Buttons and names pair by index: A gets "Elsewhere" and B gets the settings scene.
            // "Never" has no button and is not a registered scene, so using it would show up as a
            // failure.
            back.sceneNames = ["Elsewhere", ShellWorld.SettingsScene, "Never"];
        });

        Assert.All(buttons, b => Assert.Equal(1, b.Clicked.Count));
        buttons[1].OnClick();
        shell.World.Step();
        Assert.Equal(ShellWorld.SettingsScene, shell.World.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void AnUnknownSceneNameLeavesTheStackAlone()
    {
        shell.LoadInstrument();
        BackButton.StartScene("NoSuchScene");
        shell.World.Step();
        Assert.Equal(1, shell.StackCount);
        Assert.Equal(1, shell.World.Engine.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void BackOnAnEmptyStackOutsideTheInstrumentDoesNothingButAMissingStackQuits()
    {
        // Loading scene 3 adds a back button but leaves no list of actions, so the press fails,
        // logs the warning and falls back to quitting.
        shell.World.LoadScene(3);
        shell.Back();
        Assert.True(shell.Quit);
        Assert.True(shell.World.Logged("KIV TEMPLATE WARNING: Check back button script. Exception has occurred when trying to execute back action to list"));

        using var again = new ShellWorld();
        // Set after the second world is built, because its constructor resets the static stack. An
        // empty list gives index 0 - 1 = -1, and the press then does nothing.
        BackButton.onBackPressed = [];
        again.World.LoadScene(3);
        again.Back();
        Assert.False(again.Quit);
        Assert.True(again.World.Logged("Back pressed, action index = -1"));
    }

    [Fact]
    public void PushAndPopWithoutAStackOrOnAnEmptyOneAreLoggedAndHarmless()
    {
        // No scene is loaded, so the first two calls meet a missing stack; the last removal meets
        // an empty one, which has its own message.
        BackButton.AddAction(BlockingPopup.Nothing);
        BackButton.RemoveLastAction();
        BackButton.onBackPressed = [];
        BackButton.RemoveLastAction();

        Assert.True(shell.World.Logged("Check back button script. Exception has occurred when trying to add action to list", LogLevel.Warning));
        Assert.True(shell.World.Logged("KIV TEMPLATE WARNING: Check back button script. Exception has occurred when trying to remove action from list"));
        Assert.True(shell.World.Logged("KIV TEMPLATE WARNING: Back button list argument becomes zero or less"));
        Assert.Empty(BackButton.onBackPressed);
    }

    [Fact]
    public void TheLoadingPopupRunsShowAgainThenCancelThenGoes()
    {
        var order = new List<string>();
        UILoadingProgress? popup = null;
        shell.LoadInstrument(root =>
        {
            popup = ShellPanels.BuildLoadingProgress(root, "Preparing sounds…");
            popup.onShow.Add(() => order.Add("show"));
            popup.onCancel.Add(() => order.Add("cancel"));
        });
        shell.World.StepSeconds(0.3);
        Assert.Equal(["show"], order);
        Assert.Equal(2, shell.StackCount);

        popup!.Close();
        Assert.True(shell.World.StepUntil(() => popup.IsDestroyed));
        // Closing runs the onShow actions a second time before onCancel, so a handler added to
        // onShow must bear being run twice.
        Assert.Equal(["show", "show", "cancel"], order);
        Assert.Equal(1, shell.StackCount);
    }

    [Fact]
    public void TheUpdatePopupCentresItsBoxAndClosesAfterItsEndMessage()
    {
        UIUpdatePopup? popup = null;
        shell.LoadInstrument(root => popup = ShellPanels.BuildUpdatePopup(root, "Loading the file…", koef: 0.05f));
        // The 0.05 passed in ends up as 0.65. The box is centred with that share of the width: the
        // left edge is (1 - 0.65) / 2 = 0.175 and the right edge 0.175 + 0.65 = 0.825.
        Assert.Equal(0.65f, popup!.koef);
        Assert.Equal(0.175f, popup.back!.LeftAnchor.Relative, 4);
        Assert.Equal(0.825f, popup.back.RightAnchor.Relative, 4);
        Assert.True(shell.World.Logged(((int)(0.65f * shell.Root!.Width)).ToString(System.Globalization.CultureInfo.InvariantCulture)));

        popup.SetProgressSpinTime(2);
        Assert.Equal(0.5f, popup.progress!.Duration);
        popup.Close("Done");
        Assert.Equal("Done", popup.mMessage!.Text);
        Assert.False(popup.progressBar!.ActiveSelf);
        // One second after Close the popup still shows its end message and holds its stack entry;
        // the entry is gone once the popup is destroyed.
        shell.World.StepSeconds(1.0);
        Assert.Equal(2, shell.StackCount);
        Assert.True(shell.World.StepUntil(() => popup.IsDestroyed, 60));
        Assert.Equal(1, shell.StackCount);
    }
}
