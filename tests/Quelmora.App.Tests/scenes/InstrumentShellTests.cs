/*
 * Checks the shell around the real instrument screen: what Escape does, how the exit question and
 * the settings panel join the back stack, and what the settings store or open. BackButton keeps
 * its stack in static state, so it is reset before the fixture builds the screen and again after
 * the fixture is gone. Tests read the stack's depth through Stack: 1 is the bare screen with its
 * quit action, and an open popup or panel makes it 2. Waits in simulated time let animations and
 * the key's repeat delay run out between steps.
 */
using System.Numerics;
using Quelmora.App.scenes;
using Quelmora.App.shell;
using Quelmora.App.Tests.instrument;
using Quelmora.App.Tests.shell;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;

namespace Quelmora.App.Tests.scenes;

/// <summary>The shell on the real instrument screen: back stack, exit popup, settings drop-down, follow-us links.</summary>
[Collection(ShellCollection.Name)]
public sealed class InstrumentShellTests : IDisposable
{
    private readonly InstrumentFixture f;

    public InstrumentShellTests()
    {
        // Has to come before the fixture, because building the screen puts the quit action on the
        // stack; a later reset would remove it.
        BackButton.ResetState();
        f = new InstrumentFixture();
    }

    public void Dispose()
    {
        f.Dispose();
        BackButton.ResetState();
    }

    /// <summary>
    /// Gives -1 when there is no stack at all, which keeps that case apart from an empty one.
    /// </summary>
    private int Stack => BackButton.onBackPressed?.Count ?? -1;

    /// <summary>
    /// Holds the key for no time, then waits just past the repeat delay so that a following Escape
    /// counts as a new press.
    /// </summary>
    private void Escape()
    {
        f.World.KeyDown(KeyCode.Escape);
        f.World.KeyUp(KeyCode.Escape);
        f.World.StepSeconds(BackButton.RepeatDelay + 0.05);
    }

    private static DropDownPanel Settings => GameObject.Find("Settings")!.GetComponentInChildren<DropDownPanel>()!;

    /// <summary>The widget's rectangle in root units: (left, bottom, right, top).</summary>
    private Vector4 RectOf(GameObject go)
    {
        f.Root.UpdateLayout();
        Vector2[] c = go.GetComponent<UIWidget>()!.WorldCorners;
        return new Vector4(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    /// <summary>A host with two devices that records every reopen the settings ask for.</summary>
    private sealed class TwoOutputs : Quelmora.Platform.Audio.IAudioOutputDevices
    {
        public IReadOnlyList<string> Names { get; } = ["Speakers", "USB Interface"];

        public string? Current { get; private set; }

        public int BufferFrames { get; private set; } = 256;

        public List<(int Frames, string? Device)> Reopened { get; } = [];

        public void Reopen(int bufferFrames, string? deviceName)
        {
            // Keeps the arguments of each call in order and then takes them over as the current
            // state, so the next reopen can build on them.
            Reopened.Add((bufferFrames, deviceName));
            (BufferFrames, Current) = (bufferFrames, deviceName);
        }
    }

    [Fact]
    public void SeveralOutputDevicesShowADeviceChoiceThatIsStored()
    {
        // No device service has been registered yet, and the row is absent. It is created while
        // the scene is built, so the scene is loaded again after the service is set.
        Assert.Null(GameObject.Find("Settings")!.Transform.Find("Edge/Panel/OutputDevice"));
        var outputs = new TwoOutputs();
        f.Engine.SetService<Quelmora.Platform.Audio.IAudioOutputDevices>(outputs);
        f.World.LoadScene(AppScenes.InstrumentSceneIndex);
        f.World.Step(3);

        Transform row = GameObject.Find("Settings")!.Transform.Find("Edge/Panel/OutputDevice")!;
        UIPopupList choice = row.GameObject.GetComponentInChildren<UIPopupList>(includeInactive: true)!;
        Assert.Equal(["Speakers", "USB Interface"], choice.Items);
        choice.Value = "USB Interface";
        Assert.Equal("USB Interface", f.Engine.Prefs.GetString(ShellPanels.OutputDevicePreference));

        // Each choice reopens the output once, with the new value and the one kept from before.
        UIPopupList buffer = GameObject.Find("Settings")!.Transform.Find("Edge/Panel/BufferSize")!.GameObject.GetComponentInChildren<UIPopupList>(includeInactive: true)!;
        buffer.Value = buffer.Items[2];
        // The device change keeps the 256 frames the host started with. The buffer change to 512
        // then keeps the device chosen before it.
        Assert.Equal([(256, "USB Interface"), (512, "USB Interface")], outputs.Reopened);
        Assert.Equal(512, f.Engine.Prefs.GetInt(ShellPanels.BufferSizePreference));
    }

    [Fact]
    public void AnEscapeTapShorterThanAFrameStillGoesBack()
    {
        // Both changes arrive before a frame runs, so at the next step the key is already up
        // again. The press must be noticed as an event, not read from the key's current state.
        f.World.Input.SetKey(KeyCode.Escape, true);
        f.World.Input.SetKey(KeyCode.Escape, false);
        f.World.Step(2);

        Assert.True(f.World.Logged("Action Quit"));
        Assert.True(f.Engine.Application.QuitRequested);
    }

    [Fact]
    public void EscapeOnTheBareScreenQuitsAtOnce()
    {
        // The one entry is the quit action at index 0, which is the index the log line below
        // reports.
        Assert.Equal(1, Stack);
        Escape();
        Assert.True(f.World.Logged("Back pressed, action index = 0"));
        Assert.True(f.World.Logged("Action Quit"));
        Assert.True(f.Engine.Application.QuitRequested);
        Assert.Null(GameObject.Find("ExitPopup"));
    }

    [Fact]
    public void TheExitQuestionCancelsOnEscapeAndQuitsOnYes()
    {
        UIExitPopup popup = InstrumentSceneShell.ShowExitPopup(f.Root.Transform);
        f.World.Step();
        // The popup's own entry lies above the quit action, so Escape reaches the popup first.
        Assert.Equal(2, Stack);

        Escape();
        // Leaves time for the popup to close before it is checked for destruction.
        f.World.StepSeconds(0.4);
        Assert.True(popup.IsDestroyed || popup.GameObject.IsDestroyed);
        Assert.Equal(1, Stack);
        Assert.False(f.Engine.Application.QuitRequested);

        // The first popup is gone, so the Yes button is tried on a new one.
        InstrumentSceneShell.ShowExitPopup(f.Root.Transform);
        f.World.Step();
        f.Tap(GameObject.Find("ExitPopup")!.Transform.Find("Box/Yes")!.GameObject);
        Assert.True(f.Engine.Application.QuitRequested);
    }

    [Fact]
    public void TheSettingsButtonDropsTheSettingsDownFromOffScreenAndEscapeTakesThemBack()
    {
        GameObject panel = Settings.GameObject;
        Vector4 closed = RectOf(panel);
        // The root's origin is in the middle, so its top edge is at half the height. In a root 900
        // units high, the closed panel's bottom must be at 449 or above, one unit being tolerance.
        Assert.True(closed.Y >= f.Root.Height / 2 - 1, $"closed settings show on screen: bottom at {closed.Y}");

        f.Tap(GameObject.Find(InstrumentSceneShell.SettingsButtonName)!);
        f.World.StepSeconds(0.4);
        Assert.True(Settings.isShowing);
        Vector4 open = RectOf(panel);
        // W is the panel's top edge, which meets the top of the screen when open, to within one
        // unit.
        Assert.Equal(f.Root.Height / 2, open.W, 1f);
        Assert.Equal(2, Stack);
        Assert.NotNull(panel.Transform.Find("Language"));

        Escape();
        f.World.StepSeconds(0.4);
        Assert.False(Settings.isShowing);
        Assert.Equal(1, Stack);
        // The panel must return to exactly the rectangle it started from, or repeated opening
        // would make it drift.
        Assert.Equal(closed, RectOf(panel));
    }

    [Fact]
    public void AFollowUsLinkInTheSettingsGoesToTheBrowser()
    {
        f.Tap(GameObject.Find(InstrumentSceneShell.SettingsButtonName)!);
        f.World.StepSeconds(0.4);
        GameObject follow = GameObject.Find("FollowUs")!;
        Vector4 pill = RectOf(follow);
        Vector4 drop = RectOf(Settings.GameObject);
        // Y is the bottom and W the top edge, so the pill is compared with the panel in height
        // alone.
        Assert.True(pill.Y > drop.Y && pill.W < drop.W, "the follow-us pill sits inside the settings panel");

        f.Tap(follow);
        // The link buttons need the opening animation to finish before one of them can be tapped
        // in its place.
        f.World.StepSeconds(UIFollowUs.AnimationSeconds + 0.1);
        Assert.True(follow.GetComponent<UIFollowUs>()!.showing);
        f.Tap(follow.GetComponent<UIFollowUs>()!.btns[3].GameObject);

        // Buttons and addresses share their order, so index 3 is used for both. Comparing the
        // whole list also rules out a second page being opened by the same tap.
        Assert.Equal([UIFollowUs.DefaultUrls[3]], f.World.OpenedUrls);
        Assert.False(follow.GetComponent<UIFollowUs>()!.showing);
    }
}
