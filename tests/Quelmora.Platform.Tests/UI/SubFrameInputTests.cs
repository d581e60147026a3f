using System.Numerics;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;

namespace Quelmora.Platform.Tests.UI;

/// <summary>Everything the window system reports between two frames reaches the UI in its order, each at its place.</summary>
public sealed class SubFrameInputTests
{
    // Two targets side by side; events are "dL" / "uL" (left button down / up over Left), "dR" / "uR", "d-" / "u-" (over nothing).
    private static readonly Dictionary<char, Vector2> Places = new()
    {
        ['L'] = UiFixture.Px(-100, 0),
        ['R'] = UiFixture.Px(100, 0),
        ['-'] = UiFixture.Px(0, 300),
    };

    public static TheoryData<string, string, string> OneFrame() => new()
    {
        // a click shorter than a frame
        { "dL uL", "press release click", "" },
        // two clicks inside one frame are a double-click
        { "dL uL dL uL", "press release click press release click double", "" },
        // pressed on one target and let go over the other within the frame: a drag, no click anywhere
        { "dL uR", "press dragstart drag release dragend", "over:Left" },
        // a click on each target within one frame
        { "dL uL dR uR", "press release click", "press release click" },
    };

    [Theory]
    [MemberData(nameof(OneFrame))]
    public void ClicksBetweenTwoFramesAreDeliveredInOrderWhereTheyHappened(string events, string left, string right)
    {
        using var f = new UiFixture();
        Recorder l = f.Target("Left", -100, 0, 100, 100);
        Recorder r = f.Target("Right", 100, 0, 100, 100);
        InputState input = f.World.Input;
        foreach (string e in events.Split(' '))
        {
            input.SetMousePosition(Places[e[1]]);
            input.SetMouseButton(0, e[0] == 'd');
        }

        f.World.Step();

        Assert.Equal(left, string.Join(' ', l.Events));
        Assert.Equal(right, string.Join(' ', r.Events));
    }

    [Fact]
    public void AReleaseAndANewPressInOneFrameEndTheOldPressAndStartTheNewOne()
    {
        using var f = new UiFixture();
        Recorder l = f.Target("Left", -100, 0, 100, 100);
        Recorder r = f.Target("Right", 100, 0, 100, 100);
        f.World.MouseDown(Places['L']);

        f.World.Input.SetMouseButton(0, false);
        f.World.Input.SetMousePosition(Places['R']);
        f.World.Input.SetMouseButton(0, true);
        f.World.Step();

        Assert.Equal(["press", "release", "click"], l.Events);
        Assert.Equal(["press"], r.Events);
    }

    [Fact]
    public void EachEventIsHandedOverWhenPostedAndTheFrameListsThemInOrder()
    {
        using var f = new UiFixture();
        InputState input = f.World.Input;
        var posted = new List<string>();
        input.Posted += e => posted.Add($"{e.Kind} {e.Code} down={input.GetKey(KeyCode.A)}");

        input.SetKey(KeyCode.A, true);
        input.SetKey(KeyCode.A, false);
        input.SetKey(KeyCode.A, true);

        // Handed over at once, before the frame applies them.
        Assert.Equal(["KeyDown 97 down=False", "KeyUp 97 down=False", "KeyDown 97 down=False"], posted);
        f.World.Step();
        Assert.Equal([InputEventKind.KeyDown, InputEventKind.KeyUp, InputEventKind.KeyDown], input.FrameEvents.Select(e => e.Kind));
        Assert.True(input.GetKeyDown(KeyCode.A) && input.GetKey(KeyCode.A) && !input.GetKeyUp(KeyCode.A));
        f.World.Step();
        Assert.Empty(input.FrameEvents);
    }
}
