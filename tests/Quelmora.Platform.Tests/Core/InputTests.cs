/*
 * Checks the input state that a frame sees for keys, mouse buttons, the wheel and touches. Events
 * arrive either through the TestWorld helpers, whose effect is asserted straight afterwards, or
 * directly through Input, where a Step comes before the assertions. Edges and touch phases are
 * tied to single frames, so the order of Step calls and assertions is part of what is tested.
 */
using System.Numerics;
using Quelmora.Platform.Input;
using Quelmora.TestKit;

namespace Quelmora.Platform.Tests.Core;

public sealed class InputTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void KeysByCodeAndNameWithEdgesForOneFrame()
    {
        world.KeyDown(KeyCode.Space);
        // 32 is the numeric code of Space; number, name and enum member must reach the same key.
        Assert.True(world.Input.GetKeyDown((KeyCode)32));
        Assert.True(world.Input.GetKeyDown("space"));
        Assert.True(world.Input.GetKey(KeyCode.Space));
        world.Step();
        Assert.False(world.Input.GetKeyDown(KeyCode.Space));
        Assert.True(world.Input.GetKey("space"));
        world.KeyUp(KeyCode.Space);
        Assert.True(world.Input.GetKeyUp(KeyCode.Space));
        Assert.False(world.Input.GetKey(KeyCode.Space));

        // A press and release between two frames are both seen: held for one frame, up in the next.
        world.Input.SetKey(KeyCode.Escape, true);
        world.Input.SetKey(KeyCode.Escape, false);
        world.Step();
        Assert.True(world.Input.GetKeyDown("escape"));
        Assert.True(world.Input.GetKey(KeyCode.Escape));
        world.Step();
        Assert.True(world.Input.GetKeyUp(KeyCode.Escape));
        Assert.False(world.Input.GetKey(KeyCode.Escape));

        // The same for a mouse button.
        world.Input.SetMouseButton(0, true);
        world.Input.SetMouseButton(0, false);
        world.Step();
        Assert.True(world.Input.GetMouseButtonDown(0) && world.Input.GetMouseButton(0));
        world.Step();
        Assert.True(world.Input.GetMouseButtonUp(0) && !world.Input.GetMouseButton(0));
    }

    [Fact]
    public void WheelAxisLastsOneFrame()
    {
        world.Scroll(new Vector2(10, 10), 2);
        // A scroll of 2 reads as 0.2, so one unit counts 0.1.
        Assert.Equal(0.2f, world.Input.GetAxis(InputState.ScrollAxis), 5);
        world.Step();
        Assert.Equal(0f, world.Input.GetAxis("Mouse ScrollWheel"));
    }

    [Fact]
    public void TouchPhasesAndTheMultiTouchSwitch()
    {
        world.TouchDown(0, new Vector2(10, 10));
        world.TouchDown(1, new Vector2(50, 10));
        Assert.Equal(1, world.Input.TouchCount); // multi-touch off: the first finger only
        world.Input.MultiTouchEnabled = true;
        world.Step();
        // The second finger went down while the switch was off and now counts without a new press,
        // so hidden fingers are still tracked.
        Assert.Equal(2, world.Input.TouchCount);
        world.TouchMove(1, new Vector2(60, 12));
        Touch moved = world.Input.Touches.Single(t => t.FingerId == 1);
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        // The delta is the move since the last position: (60, 12) - (50, 10) = (10, 2).
        Assert.Equal(new Vector2(10, 2), moved.DeltaPosition);
        // A finger that did not move in this frame reports Stationary, even though another did.
        Assert.Equal(TouchPhase.Stationary, world.Input.Touches.Single(t => t.FingerId == 0).Phase);
        world.TouchUp(0);
        Assert.Equal(TouchPhase.Ended, world.Input.Touches.Single(t => t.FingerId == 0).Phase);
        world.Step();
        // The ended touch was listed for one frame and is now gone; the other keeps its id 1
        // though it is the only one left.
        Assert.Equal([1], world.Input.Touches.Select(t => t.FingerId));

        // Down and up between frames show over two frames.
        world.Input.TouchBegan(2, new Vector2(1, 1));
        world.Input.TouchEnded(2);
        world.Step();
        Assert.Equal(TouchPhase.Began, world.Input.Touches.Single(t => t.FingerId == 2).Phase);
        world.Step();
        Assert.Equal(TouchPhase.Ended, world.Input.Touches.Single(t => t.FingerId == 2).Phase);
    }

    [Fact]
    public void MouseCanActAsATouch()
    {
        world.Input.MouseAsTouch = true;
        world.MouseDown(new Vector2(5, 5));
        Assert.Equal(TouchPhase.Began, world.Input.GetTouch(0).Phase);
        world.MouseMove(new Vector2(9, 5));
        Assert.Equal(TouchPhase.Moved, world.Input.GetTouch(0).Phase);
        // The release is at the last position, so only the phase changes; the touch stays readable
        // for this frame and is gone after the next Step.
        world.MouseUp(new Vector2(9, 5));
        Assert.Equal(TouchPhase.Ended, world.Input.GetTouch(0).Phase);
        world.Step();
        Assert.Equal(0, world.Input.TouchCount);
    }
}
