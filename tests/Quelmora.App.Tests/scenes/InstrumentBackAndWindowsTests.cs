/*
 * Drives the built instrument screen through clicks, key presses and simulated time, and checks
 * which layer Back closes next, down to the bare screen, where Back becomes a quit request. The
 * constructor clears the static window state before the base fixture builds the screen, then
 * prepares the windows and pushes their timer far ahead. Tests reach objects by name or path and
 * share the fixture's World, Root, Engine and Sounds. The same windows, the help sheet and the log
 * console are also checked for what they hide and which keys they hold back from the keyboard
 * below. A final quit check shows that a closed layer left nothing behind for Back to find.
 */
using System.Numerics;
using Quelmora.App.instrument;
using Quelmora.App.interstitials;
using Quelmora.App.library;
using Quelmora.App.localisation;
using Quelmora.App.scenes;
using Quelmora.App.services;
using Quelmora.App.shell;
using Quelmora.App.Tests.instrument;
using Quelmora.App.Tests.interstitials;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Rendering;

namespace Quelmora.App.Tests.scenes;

/// <summary>
/// Back (Escape), the panels and lists it closes, and the in-app windows over them, on the instrument screen as the
/// app builds it, driven by clicks and keys only.
/// </summary>
[Collection(InstrumentCollection.Name)]
public sealed class InstrumentBackAndWindowsTests : InstrumentFixture
{
    /// <summary>
    /// The reset is hidden in a base argument because C# evaluates base arguments before the base
    /// constructor runs. A call in the body would come too late, after the screen has been built.
    /// The false it returns is the value passed on as builtInSounds.
    /// </summary>
    public InstrumentBackAndWindowsTests()
        : base(builtInSounds: ClearWindowsFirst())
    {
        // Needs Engine, so it has to wait until the base constructor has finished.
        InterstitialPanels.AssumeServicesStarted(Engine);
        World.Step(3);

        // Windows open only when a test asks: the add-loop button's mark must not bring one up on its own.
        InterstitialTimerManager.AddTime(100_000);
    }

    public override void Dispose()
    {
        // The screen goes first, while the window state it subscribed to still exists. The statics
        // are cleared afterwards, so the next test does not inherit them.
        base.Dispose();
        InterstitialWorld.ResetStatics();
    }

    /// <summary>The windows' class-wide state is cleared before the screen subscribes to it.</summary>
    private static bool ClearWindowsFirst()
    {
        InterstitialWorld.ResetStatics();
        return false;
    }

    /// <summary>
    /// Tells whether a Back got past everything that could be closed and reached the app itself.
    /// </summary>
    private bool Quit => Engine.Application.QuitRequested;

    /// <summary>
    /// Presses Escape, then lets the repeat delay plus 0.05 s go by. Without the wait a second call
    /// would fall inside the delay, and tests that call Back twice would no longer count two
    /// presses.
    /// </summary>
    private void Back()
    {
        World.PressKey(KeyCode.Escape);
        World.StepSeconds(BackButton.RepeatDelay + 0.05);
    }

    /// <summary>Clicks the centre of an object's widget, under whichever UI root draws it.</summary>
    private void ClickOn(GameObject go)
    {
        // The nearest root above the object converts the point, because a window may hang under
        // another root than the screen's. The layout is refreshed first so that the corners are
        // not those of an earlier frame.
        UIRoot root = go.GetComponentInParent<UIRoot>()!;
        root.UpdateLayout();
        // Corners 0 and 2 lie diagonally opposite, so half their sum is the centre: (10, 20) and
        // (30, 60) give (20, 40).
        Vector2[] c = go.GetComponent<UIWidget>()!.WorldCorners;
        World.Click(root.UIToScreen((c[0] + c[2]) * 0.5f));
        World.Step(20); // opening and closing animations
    }

    private LoopPanel Loops => Root.Transform.Find("LoopsPanel")!.GameObject.GetComponent<LoopPanel>()!;

    /// <summary>
    /// Found by position, as the second child of the camera object. Adding or reordering children
    /// there changes what this returns.
    /// </summary>
    private GameObject Browser => GameObject.Find(InstrumentScene.CameraName)!.Transform.GetChild(1).GameObject;

    private DropDownPanel Settings => Root.GameObject.GetComponentsInChildren<DropDownPanel>()[0];

    /// <summary>
    /// Inactive objects are searched too, so the list is found whether or not the settings are on
    /// display.
    /// </summary>
    private UIPopupList LanguageList => Settings.Transform.Find("Language")!.GameObject.GetComponentInChildren<UIPopupList>(includeInactive: true)!;

    /// <summary>
    /// Leaves two layers open, the file browser above the loop panel, which is the starting point
    /// the Back test needs.
    /// </summary>
    private void OpenBrowserFromTheLoopList()
    {
        ClickOn(Root.Transform.Find(InstrumentScene.TopBarName + "/" + InstrumentScene.LoopsButtonAnchorName + "/AddLoop")!.GameObject);
        Assert.True(Loops.Shown);
        Name_press? mine = null;
        // The rows need not exist in the first frame, so the world steps until one is labelled
        // "MyMusic". The condition also stores that row in mine for the click below.
        Assert.True(World.StepUntil(() => (mine = Loops.GetComponentsInChildren<Name_press>().FirstOrDefault(c => c.lab?.Text == "MyMusic")) is not null));
        ClickOn(mine!.GameObject);
        Assert.True(Browser.ActiveSelf);
    }

    [Fact]
    public void BackKeepsWorkingAfterTheFileBrowserClosesWhoeverClosesIt()
    {
        GameObject cancel = Browser.Transform.Find("Window/Cancel")!.GameObject;

        // Closed by back, then by its cancel button, then by a tap on its backdrop: each time the loop panel under it
        // is the next thing back closes.
        foreach (Action close in new Action[] { Back, () => ClickOn(cancel), () => World.Click(new Vector2(20, 740)) })
        {
            // Each round begins and ends on the bare screen, so the same opening steps work for
            // all three ways of closing.
            OpenBrowserFromTheLoopList();
            close();
            World.Step(2);
            Assert.False(Browser.ActiveSelf);
            Assert.True(Loops.Shown);

            Back();
            Assert.False(Loops.Shown);
            Assert.False(Quit);
        }

        // If one of the three ways had left a stale entry for the browser, this press would be
        // spent on it and no quit would be requested.
        Back();
        Assert.True(Quit);
    }

    [Fact]
    public void BackClosesTheOpenLanguageListFirstAndTheSettingsPanelTakesItsListsWithIt()
    {
        GameObject button = Root.Transform.Find(InstrumentScene.TopBarName + "/" + InstrumentScene.SettingsButtonAnchorName + "/" + InstrumentSceneShell.SettingsButtonName)!.GameObject;
        ClickOn(button);
        Assert.True(Settings.isShowing);
        ClickOn(LanguageList.GameObject);
        Assert.True(LanguageList.IsOpen);

        // The first press goes to the list alone; the panel that holds it has to stay.
        Back();
        Assert.False(LanguageList.IsOpen);
        Assert.True(Settings.isShowing);

        ClickOn(LanguageList.GameObject);
        Assert.True(LanguageList.IsOpen);
        Back();
        Back();
        // Gives the panel time to finish closing after the second press, before its state is read.
        World.Step(20);
        Assert.False(Settings.isShowing);
        Assert.False(LanguageList.IsOpen);
        Assert.False(Quit);

        // The list was opened twice and the panel once. A single press reaching quit shows that
        // none of them is still waiting for Back.
        Back();
        Assert.True(Quit);
    }

    private static InterstitialCatalogue Catalogue => GameObject.Find(InterstitialPanels.CatalogueObjectName)!.GetComponent<InterstitialCatalogue>()!;

    /// <summary>
    /// The window's id is also the name of its object under the controller. A missing child and an
    /// inactive one both give null, so a null result means "not on display", not "destroyed".
    /// </summary>
    private static GameObject? Shown(InterstitialData data) =>
        GameObject.Find(InterstitialPanels.ControllerObjectName)!.Transform.Find(data.interstitialWindow!.id)?.GameObject is { ActiveSelf: true } w ? w : null;

    [Fact]
    public void AnInAppWindowTakesBackOnlyOnceItsCrossShowsAndThenClosesItselfAndNothingElse()
    {
        // The loop panel is opened underneath as a witness: a Back that slipped through the window
        // would close it.
        ClickOn(Root.Transform.Find(InstrumentScene.TopBarName + "/" + InstrumentScene.LoopsButtonAnchorName + "/AddLoop")!.GameObject);
        Assert.True(Loops.Shown);
        InterstitialData promo = Catalogue.crossPromo!;
        InterstitialEventManager.ActivateInterstitialWindow(promo.interstitialWindow!, true);
        World.Step();
        Assert.NotNull(Shown(promo));

        // Before the cross shows, back does nothing at all.
        Back();
        Back();
        Assert.NotNull(Shown(promo));
        Assert.True(Loops.Shown);
        Assert.False(Quit);

        // Waits one second more than the cross needs, so the next Back comes when the window may
        // be closed.
        World.StepSeconds(Catalogue.timerOptions.crossTime + 1);
        Back();
        Assert.Null(Shown(promo));
        Assert.True(Loops.Shown);
        // Closing restarts the cool-down at the promo's interval. Back itself lets some time pass,
        // so up to one second may already be gone.
        Assert.InRange(InterstitialTimerManager.currentInterstitialCoolDown.RestOfTime, promo.interval - 1, promo.interval); // as the cross does

        // A card window closes on the first back, as its "not now" button would.
        InterstitialEventManager.ActivateInterstitialWindow(Catalogue.rateUs!.interstitialWindow!, true);
        World.Step();
        Assert.NotNull(Shown(Catalogue.rateUs));
        Back();
        Assert.Null(Shown(Catalogue.rateUs));
        Assert.True(Loops.Shown);

        // The panel under both windows is still the next layer, and quit comes after it.
        Back();
        Assert.False(Loops.Shown);
        Back();
        Assert.True(Quit);
    }

    [Fact]
    public void TheScreenUnderAnInAppWindowIsNotDrawnWhileTheWindowIs()
    {
        var list = new DrawList();
        // Rebuilds the screen's draw list and collects its distinct clip rectangles. The list is
        // shared with the test, so list.Count afterwards belongs to the latest build.
        HashSet<PixelRect> Clips()
        {
            list.Clear();
            Root.BuildDrawList(list);
            var clips = new HashSet<PixelRect>();
            foreach (DrawCommand c in list.Commands)
            {
                // Commands with an empty scissor are left out; counting them would give two
                // unrelated screens a rectangle in common.
                if (!c.Scissor.IsEmpty)
                    clips.Add(c.Scissor);
            }
            return clips;
        }

        // The keyboard and the preset list draw inside their own clipping panels.
        HashSet<PixelRect> screen = Clips();
        Assert.NotEmpty(screen);
        InterstitialWindow window = Catalogue.rateUs!.interstitialWindow!;
        list.Clear();
        Root.BuildDrawList(list);
        int withScreen = list.Count;

        InterstitialEventManager.ActivateInterstitialWindow(window, true);
        World.Step();
        // No clip rectangle of the bare screen is left, so the panels that draw inside them were
        // skipped.
        Assert.Empty(Clips().Intersect(screen));
        // Clips has just refilled the list. At least one command shows that the window itself is
        // drawn, and fewer than before shows that the screen is not drawn beneath it.
        Assert.InRange(list.Count, 1, withScreen - 1);

        InterstitialEventManager.ActivateInterstitialWindow(window, false);
        World.Step();
        // The first argument is the required subset: all the earlier rectangles must be back,
        // while extra ones are allowed.
        Assert.Superset(screen, Clips());
    }

    [Fact]
    public void AWindowThatTakesTheKeyboardKeepsNotesAndShortcutsFromTheScreenUnderIt()
    {
        ComputerKeyboard keyboard = GameObject.Find(InstrumentScene.KeyboardName)!.GetComponent<ComputerKeyboard>()!;
        int octave = keyboard.BaseMidi;
        InterstitialWindow window = Catalogue.rateUs!.interstitialWindow!;
        InterstitialEventManager.ActivateInterstitialWindow(window, true);
        World.Step();
        // Drops requests made so far, so that whatever is found later comes from the keys pressed
        // below.
        Sounds.Requested.Clear();

        foreach (KeyCode key in new[] { KeyCode.A, KeyCode.K, KeyCode.X, KeyCode.Z, KeyCode.Space, KeyCode.RightArrow })
            World.PressKey(key);
        World.Step(5);
        Assert.Empty(Sounds.Requested);
        Assert.Equal(0, SoundPlayers);
        Assert.Equal(octave, keyboard.BaseMidi);

        // The second half is the control: the same A and X must work once the window is gone, or
        // the silence above would prove nothing.
        Back();
        Assert.Null(Shown(Catalogue.rateUs));
        World.PressKey(KeyCode.A);
        Assert.NotEmpty(Sounds.Requested);
        World.PressKey(KeyCode.X);
        // X moves the keyboard up one octave, 12 MIDI notes: a base of 48 would become 60.
        Assert.Equal(octave + 12, keyboard.BaseMidi);
    }

    private HelpSheet Help => Root.Transform.Find("Help")!.GameObject.GetComponent<HelpSheet>()!;

    [Fact]
    public void TheHelpSheetOpensFromItsButtonAndF1AndBackClosesItBeforeAnythingElse()
    {
        ClickOn(Root.Transform.Find(InstrumentScene.TopBarName + "/" + InstrumentScene.HelpButtonAnchorName + "/" + InstrumentSceneShell.HelpButtonName)!.GameObject);
        Assert.True(Help.IsOpen);
        Back();
        Assert.False(Help.IsOpen);
        Assert.False(Quit);

        // F1 toggles it; while it is open the keys still play, so the layout can be tried.
        World.PressKey(KeyCode.F1);
        Assert.True(Help.IsOpen);
        Sounds.Requested.Clear();
        World.PressKey(KeyCode.A);
        // The last request is compared, and it must be the C4 sample of the preset in force, which
        // is what A plays before any octave shift.
        Assert.Equal("sound/preset/" + Key.PathInForce + "C4", Sounds.Requested[^1]);
        World.PressKey(KeyCode.F1);
        Assert.False(Help.IsOpen);

        World.PressKey(KeyCode.F1);
        ClickOn(Help.closeButton!.GameObject);
        Assert.False(Help.IsOpen);
        // One press reaches quit, so closing by F1 and by the button also took the sheet off the
        // layers Back works through.
        Back();
        Assert.True(Quit);
    }

    [Fact]
    public void EveryLineOfTheHelpSheetIsWrittenInEachLanguage()
    {
        World.PressKey(KeyCode.F1);
        var english = new Dictionary<string, string>();
        // English has to come first among the supported languages: the other languages look up the
        // texts stored during its round, and a missing key would throw.
        foreach (Language language in Quelmora.App.localisation.Localizator.SupportedLanguages)
        {
            Quelmora.App.localisation.Localizator.SetUserLanguage(language);
            // Lets the labels take on the new language before they are read.
            World.Step(2);
            foreach (UILabel label in Help.sheet!.GetComponentsInChildren<UILabel>())
            {
                Assert.False(string.IsNullOrWhiteSpace(label.Text), label.Name);
                // Catches a label that shows its string key instead of a text.
                Assert.DoesNotContain("help_", label.Text, StringComparison.Ordinal);
                // The parent's name is part of the key, so labels of the same name in different
                // rows stay apart. Titles and meanings must differ from English; other labels may
                // be the same in several languages.
                if (language == Quelmora.App.localisation.Language.English)
                    english[label.Transform.Parent!.Name + "/" + label.Name] = label.Text;
                else if (label.Name is "Title" || label.Name.StartsWith("Meaning", StringComparison.Ordinal))
                    Assert.NotEqual(english[label.Transform.Parent!.Name + "/" + label.Name], label.Text);
            }
        }
        Quelmora.App.localisation.Localizator.SetUserLanguage(Quelmora.App.localisation.Language.English);
    }

    [Fact]
    public void RestingThePointerOnAKnobShowsItsNameAndValueAndTheValueFollowsTheWheel()
    {
        HoverTip tip = Root.Transform.Find("HoverTip")!.GameObject.GetComponent<HoverTip>()!;
        GameObject knob = GameObject.Find("Volume_")!.Transform.Find("Knob")!.GameObject;
        UILabel value = GameObject.Find("Volume_")!.Transform.Find("Value")!.GameObject.GetComponent<UILabel>()!;
        // Reads the value label at the moment of the call, so the same function gives the new text
        // after the wheel has turned.
        string Expected() => Quelmora.App.localisation.Localizator.Format("tip_value",
            Quelmora.App.localisation.Localizator.GetString("knob_cap_lowcut"), value.Text);

        Vector2 at = PixelOf(knob);
        World.MouseMove(at);
        // Stops 0.1 s short of the delay. The 0.15 s that follow pass it by 0.05 s, which pins
        // down when the tip appears.
        World.StepSeconds(HoverTip.Delay - 0.1);
        Assert.False(tip.IsShowing);
        World.StepSeconds(0.15);
        Assert.True(tip.IsShowing);
        Assert.Equal(Expected(), tip.ShownText);

        World.Scroll(at, 5);
        World.Step();
        Assert.True(tip.IsShowing);
        Assert.Equal(Expected(), tip.ShownText);
        // Comparing two texts would also pass if both lacked the value, so the unit is checked by
        // itself.
        Assert.Contains("Hz", tip.ShownText, StringComparison.Ordinal);

        // Off the control the tip goes, and a press never shows one.
        World.MouseMove(new Vector2(660, 410));
        Assert.False(tip.IsShowing);
        World.MouseMove(at);
        World.MouseDown(at);
        World.StepSeconds(1);
        Assert.False(tip.IsShowing);
        World.MouseUp(at);
    }

    [Fact]
    public void TheLogConsoleTakesTheKeyboardAndBackClosesIt()
    {
        Quelmora.App.localisation.Localizator.Init();
        // The test creates the console itself, and therefore destroys it at the end.
        ZadLoggerConsole console = new GameObject("ZadLogger").AddComponent<Quelmora.App.services.ZadLoggerConsole>();
        World.Step();
        World.PressKey(KeyCode.F12);
        World.Step();
        Assert.True(console.Visible);

        Sounds.Requested.Clear();
        // On the bare screen A requests a sound and F1 opens the help sheet, so these two keys
        // show that both kinds of input are held back.
        World.PressKey(KeyCode.A);
        World.PressKey(KeyCode.F1);
        Assert.Empty(Sounds.Requested);
        Assert.False(Help.IsOpen);

        Back();
        World.Step();
        Assert.False(console.Visible);
        Assert.False(Quit);
        World.PressKey(KeyCode.A);
        Assert.NotEmpty(Sounds.Requested);
        GameObject.Destroy(console.GameObject);
    }
}
