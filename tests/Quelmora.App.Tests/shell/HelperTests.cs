/*
 * Exercises the shell's small helpers one by one: colour parsing, stored booleans, the unscaled
 * clock, transform helpers, the list of links, the singleton base, kit buttons and the widget
 * template. Each test gets its own ShellWorld and reads results from the objects or from the log,
 * where bad input is reported as a warning instead of an exception. Probe and CountingKit are the
 * concrete types through which the abstract bases are tested. Probe's static instance outlives a
 * world, so it is cleared on both sides of each test.
 */
using System.Numerics;
using Quelmora.App.analytics;
using Quelmora.App.shell;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;
using Quelmora.Platform.UI;
using Color = Quelmora.Platform.UI.Color;

namespace Quelmora.App.Tests.shell;

[Collection(ShellCollection.Name)]
public sealed class HelperTests : IDisposable
{
    private readonly ShellWorld shell = new();

    /// <summary>
    /// Without this, the field could still point at an object from a disposed world, and Instance
    /// would return that one.
    /// </summary>
    public HelperTests() => Probe.instance = null;

    public void Dispose()
    {
        shell.Dispose();
        Probe.instance = null;
    }

    [Theory]
    [InlineData("#FF8000")]
    [InlineData("FF8000")]
    [InlineData("#ff8000")]
    public void HexToColorReadsSixDigitsWithOrWithoutTheHash(string hex)
    {
        Color c = Tools.HexToColor(new Color(0.1f, 0.2f, 0.3f, 0.4f), hex);
        Assert.Equal(1f, c.R, 3);
        // The middle pair is hexadecimal 80, which is 128, and 128 / 255 is about 0.502.
        Assert.Equal(0.502f, c.G, 3);
        Assert.Equal(0f, c.B, 3);
        // Six digits carry no alpha, so the result is opaque and the incoming 0.4 is dropped.
        Assert.Equal(1f, c.A);
    }

    [Theory]
    [InlineData("#FF80")]
    [InlineData("GG8000")]
    [InlineData(null)]
    public void HexToColorKeepsTheIncomingColourForBadText(string? hex)
    {
        var incoming = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        // Too few digits, a letter outside A to F and null all take the same way out: a warning,
        // and the incoming colour returned whole, alpha included.
        Assert.Equal(incoming, Tools.HexToColor(incoming, hex));
        Assert.True(shell.World.Logged("KIV UI WARNING:"));
    }

    [Fact]
    public void BoolPrefsDefaultUntilStoredAndWriteToDiskAtOnce()
    {
        Assert.True(BoolPrefs.GetBool("never", true));
        Assert.False(BoolPrefs.GetBool("never", false));

        BoolPrefs.SetBool("sound_on", false);
        Assert.False(BoolPrefs.GetBool("sound_on", true));
        // The file is written by a separate writer, so the test waits for it before a second
        // Preferences reads the same path.
        Assert.True(shell.World.Engine.Prefs.WaitForWriter());
        var reread = new Preferences(shell.World.Engine.Prefs.FilePath, shell.World.Engine.Log);
        // False is stored as 0. The default of 7 tells a stored 0 from a missing key.
        Assert.Equal(0, reread.GetInt("sound_on", 7));
        BoolPrefs.SetBool("sound_on", true);
        Assert.True(BoolPrefs.GetBool("sound_on", false));
    }

    [Fact]
    public void RealTimeRunsOnWhileTheTimeScaleIsZero()
    {
        shell.World.Step();
        float start = RealTime.time;
        shell.World.Engine.Time.TimeScale = 0;
        // The game clock must read exactly this value after 30 more frames, while the real clock
        // moves on by 30 times FrameSeconds.
        float game = shell.World.Engine.Time.TimeSinceStart;
        shell.World.Step(30);

        Assert.Equal(30 * shell.World.FrameSeconds, RealTime.time - start, 3);
        Assert.Equal(shell.World.FrameSeconds, RealTime.deltaTime, 4);
        Assert.Equal(game, shell.World.Engine.Time.TimeSinceStart);
    }

    [Fact]
    public void SetActiveWithChildrenAndWorldPositionHelpers()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        var grandchild = new GameObject("G");
        child.Transform.SetParent(parent.Transform);
        grandchild.Transform.SetParent(child.Transform);
        parent.Transform.LocalPosition = new Vector3(10, 20, 0);

        Tools.SetActiveWithChildren(parent, false);
        // Each object's own flag is cleared, so switching the parent back on alone would leave the
        // children off.
        Assert.All(new[] { parent, child, grandchild }, g => Assert.False(g.ActiveSelf));

        Tools.SetPositionX(grandchild.Transform, 3);
        Tools.SetPositionY(grandchild.Transform, 4);
        Assert.Equal(new Vector3(3, 4, 0), grandchild.Transform.Position);
        // Local is world minus the parent's offset: 3 - 10 = -7 and 4 - 20 = -16. The object
        // between them sits at the origin and adds nothing.
        Assert.Equal(new Vector3(-7, -16, 0), grandchild.Transform.LocalPosition);
        Assert.Equal(4, Tools.GetPositionY(grandchild.Transform));
    }

    [Fact]
    public void TheFollowUsListOpensClosesOnBackAndClosesBeforeALinkOpens()
    {
        UIFollowUs? follow = null;
        shell.LoadInstrument(root => follow = ShellPanels.BuildFollowUs(root, new Vector3(0, 300, 0)));
        var states = new List<bool>();
        // Records whether the list is showing at the moment a link is opened, which is how the
        // order of closing and opening is checked.
        shell.World.Engine.Application.UrlOpener = url =>
        {
            states.Add(follow!.showing);
            shell.World.OpenedUrls.Add(url);
            return true;
        };
        Assert.Equal(6, follow!.btns.Length);
        Assert.Equal(["logo-cyrcle", "ql-fb", "ql-twitter", "ql-soundcloud", "ql-youtube", "ql-instagram"], follow.btns.Select(b => b.NormalSprite));
        Assert.All(follow.urls, u => Assert.StartsWith("https://", u, StringComparison.Ordinal));

        follow.btnShowList!.OnClick();
        Assert.True(follow.showing);
        Assert.Equal(2, shell.StackCount);
        shell.World.StepSeconds(0.35);
        Assert.Equal(Vector3.One, follow.container!.Transform.LocalScale);

        shell.Back();
        Assert.False(follow.showing);
        Assert.Equal(1, shell.StackCount);
        // Quitting only sets a flag here, so the same world can go on to test the links.
        shell.Back();
        Assert.True(shell.Quit);

        follow.Open();
        shell.World.StepSeconds(0.35);
        // Buttons and addresses share an index, so the fourth button must open the fourth address.
        shell.ClickWidget(follow.btns[3].TargetWidget!);
        Assert.Equal([false], states);
        Assert.Equal(["https://soundcloud.com/quelmora"], shell.World.OpenedUrls);
        Assert.Equal(1, shell.StackCount);
    }

    [Fact]
    public void TheFollowUsBandsStackSquaresAwayFromTheButton()
    {
        UIFollowUs? follow = null;
        shell.LoadInstrument(root => follow = ShellPanels.BuildFollowUs(root, new Vector3(0, 300, 0)));
        follow!.Open();
        shell.World.StepSeconds(0.35);
        // Brings the corners up to date with the anchors before they are read.
        shell.Root!.UpdateLayout();

        float[] tops = [.. follow.btns.Select(b => b.TargetWidget!.WorldCorners[1].Y)];
        // Y grows upwards, so rising values put the first link lowest and the last one nearest the
        // button above.
        Assert.True(tops.Zip(tops.Skip(1)).All(p => p.First < p.Second), "the last link lies next to the button, the first farthest away");
        UIWidget first = follow.btns[0].TargetWidget!;
        Assert.Equal(first.Width, first.Height, 2);
        Assert.Equal(0.42f * follow.btnShowList!.TargetWidget!.Width, first.Width, 2);
    }

    [Fact]
    public void AFileAddressIsRefusedAndLogged()
    {
        UIFollowUs? follow = null;
        shell.LoadInstrument(root => follow = ShellPanels.BuildFollowUs(root, Vector3.Zero));
        follow!.urls[0] = "file:///etc/passwd";
        follow.Open();
        follow.OpenLink(0);

        // The refusal comes before the opener is called, so nothing is recorded, yet the list
        // still closes.
        Assert.Empty(shell.World.OpenedUrls);
        Assert.True(shell.World.Logged("Refused to open 'file:///etc/passwd'", LogLevel.Warning));
        Assert.False(follow.showing);
    }

    [Fact]
    public void ASecondSingletonDestroysItselfAndInstanceKeepsTheFirst()
    {
        Probe made = Probe.Instance;
        Assert.Equal(nameof(Probe), made.Name);
        Assert.Same(made, Probe.Instance);

        // A scene change would normally destroy the object; the singleton survives because it
        // lives in the kept scene.
        shell.World.LoadScene(3);
        Probe second = new GameObject("Later").AddComponent<Probe>();
        // The second object is gone after this step, and the static field must still point at the
        // first.
        shell.World.Step();

        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(made.IsDestroyed);
        Assert.Same(made, Probe.Instance);
        Assert.Same(shell.World.Engine.Scenes.KeptScene, made.GameObject.Scene);
    }

    [Fact]
    public void InstanceFindsAnExistingComponentBeforeMakingOne()
    {
        var existing = new GameObject("Holder");
        // An inactive object puts off the component's start-up, so the static field is still null
        // after AddComponent. Once active, Instance must return this component and make no other.
        existing.SetActive(false);
        Probe p = existing.AddComponent<Probe>();
        Assert.Null(Probe.instance);
        existing.SetActive(true);
        Assert.Same(p, Probe.Instance);
    }

    [Fact]
    public void AKitButtonHearsTheTriggersClicksOnlyWhileEnabled()
    {
        var go = new GameObject("Kit");
        UIEventTrigger trigger = go.AddComponent<UIEventTrigger>();
        CountingKit kit = go.AddComponent<CountingKit>();
        trigger.OnClick();
        kit.Enabled = false;
        trigger.OnClick();
        kit.Enabled = true;
        trigger.OnClick();

        Assert.Equal(2, kit.Clicks);
        // This counts registered handlers, not clicks. Switching the kit off and on must leave
        // one, or a single click would be heard twice.
        Assert.Equal(1, trigger.Clicked.Count);

        KitButtonSetAnalyticsKey word = go.AddComponent<KitButtonSetAnalyticsKey>();
        (word.key, word.value) = ("shell_kit_probe", "pressed");
        trigger.OnClick();
        Assert.Equal("pressed", AnalyticsDictionaryExtensions.GetAnalyticsWord("shell_kit_probe"));
        // The words are kept in a static store, so this one is removed before other tests read it.
        AnalyticsDictionaryExtensions.Clear();
    }

    [Fact]
    public void TheTemplateBuildsLabelsSpritesAndSlidersAndWarnsAboutBadInput()
    {
        var root = UIRoot.Create();
        UserInterfaceTemplate template = root.GameObject.AddComponent<UserInterfaceTemplate>();
        GameObject parent = template.CreateWidget(root.GameObject, "Parent", 400, 200);
        parent.GetComponent<UIWidget>()!.Depth = 4;

        UILabel label = template.CreateLabel(parent, "Caption", "Hello").GetComponent<UILabel>()!;
        // The label's depth is the parent's 4 plus 1, which draws it above the parent.
        Assert.Equal((5, 100, LabelOverflow.ShrinkContent, "Hello"), (label.Depth, label.FontSize, label.Overflow, label.Text));
        Assert.Same(parent.Transform, label.LeftAnchor.Target);

        template.CreateSprite(parent, "Ghost", "no-such-sprite");
        Assert.True(shell.World.Logged("KIV UI WARNING: Sprite with name Ghost isn't found"));
        // Both size flags at once contradict each other and are reported; with only the first set,
        // as below, the number is the width.
        template.CreateSprite(parent, "Both", "knob", true, true, 50);
        Assert.True(shell.World.Logged("KIV UI WARNING: Check creation params of Both"));
        UISprite wide = template.CreateSprite(parent, "Wide", "left_button", true, false, 88).GetComponent<UISprite>()!;
        Assert.Equal(new Vector2(88, 192), wide.Size);

        GameObject sliderGo = template.CreateSlider(parent, "Volume", "slider_track", "slider_thumb", null, true, false, 300, FillDirection.LeftToRight, 0.25f);
        UISlider slider = sliderGo.GetComponent<UISlider>()!;
        Assert.Equal(0.25f, slider.Value);
        Assert.Equal(sliderGo.GetComponent<UIWidget>()!.Height, slider.Thumb!.GameObject.GetComponent<UIWidget>()!.Height);
        // An active anchor would compete with the slider for the thumb's position.
        Assert.False(slider.Thumb.GameObject.GetComponent<UIAnchor>()!.Enabled);
        Assert.NotNull(slider.Thumb.GameObject.GetComponent<UIBoxCollider>());
        slider.Value = 0.5f;
        Assert.True(shell.World.Logged("Volume's value was changed to 0.5"));

        UIButton button = template.AddButton(parent);
        button.OnClick();
        button.OnClick();
        Assert.True(shell.World.Logged("Parent pressed"));
        // This is the number of handlers the button holds, not the number of presses.
        Assert.Equal(2, button.Clicked.Count);
        Assert.Equal(Color.White, button.HoverColor);
    }

    /// <summary>
    /// A static field of a generic base is separate for each type argument, so clearing this one
    /// leaves other singletons alone.
    /// </summary>
    public sealed class Probe : GenericSingletonClass<Probe>
    {
    }

    public sealed class CountingKit : AbstractKitButton
    {
        public int Clicks { get; private set; }

        public override void OnClick() => Clicks++;
    }
}
