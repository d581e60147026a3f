/*
 * Checks tweens, which move a property between From and To over time, and the curves that shape
 * values. Tests add a tween to a widget from UiFixture and advance the world in fixed frames, so
 * elapsed time is frames times FrameSeconds. Sample and StartInReverse are checked without
 * stepping a frame, as they apply a value at once.
 */
using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Tweens;

namespace Quelmora.Platform.Tests.UI;

public sealed class TweenTests
{
    [Fact]
    public void OneShotTweenWaitsItsDelayReachesItsEndOnTimeThenStopsAndCallsBack()
    {
        using var f = new UiFixture();
        f.World.FrameSeconds = 0.1f;
        UISprite w = UiFixture.Add<UISprite>(f.Root.Transform, "S", 0, 0, 10, 10);
        TweenAlpha t = w.GameObject.AddComponent<TweenAlpha>();
        t.From = 0;
        t.To = 1;
        t.Duration = 1;
        t.Delay = 0.5f;
        int finished = 0;
        t.AddOnFinished(() => finished++);
        t.PlayForward();
        // Five frames of 0.1 s use up just the delay, so alpha is still at From. The next five
        // reach half of the one-second duration.
        f.World.Step(5);
        Assert.Equal(0, w.Alpha, 3);
        f.World.Step(5);
        Assert.Equal(0.5f, w.Alpha, 2);
        Assert.Equal(0, finished);
        f.World.Step(5);
        Assert.Equal(1, w.Alpha, 3);
        Assert.Equal(1, finished);
        Assert.False(t.Enabled);
        // A finished tween has switched itself off, so more frames must not call back again.
        f.World.Step(5);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void PlayingBackwardsReturnsToTheStartAndReplacedCallbacksRunInstead()
    {
        using var f = new UiFixture();
        f.World.FrameSeconds = 0.05f;
        GameObject go = UiFixture.Add<UIWidget>(f.Root.Transform, "P", 0, 0, 10, 10).GameObject;
        TweenPosition t = go.AddComponent<TweenPosition>();
        t.From = Vector3.Zero;
        t.To = new Vector3(100, 0, 0);
        t.Duration = 0.5f;
        var log = new List<string>();
        t.AddOnFinished(() => log.Add("first"));
        t.PlayForward();
        // Twelve frames are 0.6 s, a little more than the 0.5 s duration; the value stops at To
        // and does not overshoot.
        f.World.Step(12);
        Assert.Equal(100, go.Transform.LocalPosition.X, 3);
        // SetOnFinished drops the callbacks already there, while AddOnFinished adds to them, so
        // "first" appears just once in the log.
        t.SetOnFinished(() => log.Add("replaced"));
        t.PlayReverse();
        f.World.Step(5);
        Assert.Equal(50, go.Transform.LocalPosition.X, 1);
        f.World.Step(7);
        Assert.Equal(0, go.Transform.LocalPosition.X, 3);
        Assert.Equal(["first", "replaced"], log);
    }

    [Fact]
    public void StartInReverseJumpsToTheEndAndPlaysBack()
    {
        using var f = new UiFixture();
        GameObject go = UiFixture.Add<UIWidget>(f.Root.Transform, "P", 0, 0, 10, 10).GameObject;
        TweenScale t = go.AddComponent<TweenScale>();
        t.From = Vector3.Zero;
        t.To = Vector3.One;
        t.StartInReverse();
        // No frame has run yet: StartInReverse itself writes the To value.
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        t.PlayReverse();
        f.World.StepSeconds(1.1);
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
    }

    [Fact]
    public void DisabledTweenDoesNotRun()
    {
        using var f = new UiFixture();
        UISprite w = UiFixture.Add<UISprite>(f.Root.Transform, "S", 0, 0, 10, 10);
        TweenAlpha t = w.GameObject.AddComponent<TweenAlpha>();
        t.From = 1;
        t.To = 0;
        // Switched off before a frame can run. The widget's alpha stays 1, where a running tween
        // would have taken it to 0.
        t.Enabled = false;
        f.World.StepSeconds(2);
        Assert.Equal(1, w.Alpha, 3);
    }

    [Fact]
    public void LoopingAndPingPongStylesNeverFinish()
    {
        using var f = new UiFixture();
        f.World.FrameSeconds = 0.1f;
        GameObject go = UiFixture.Add<UIWidget>(f.Root.Transform, "R", 0, 0, 10, 10).GameObject;
        TweenRotation loop = go.AddComponent<TweenRotation>();
        loop.To = new Vector3(0, 0, -360);
        loop.Style = TweenStyle.Loop;
        TweenColor ping = go.AddComponent<TweenColor>();
        ping.From = Color.Black;
        ping.To = Color.White;
        ping.Style = TweenStyle.PingPong;
        int finished = 0;
        loop.AddOnFinished(() => finished++);
        ping.AddOnFinished(() => finished++);
        // This is 1.3 s against the default duration of 1 s. The loop wraps to 0.3, while the
        // ping-pong turns at 1 and is on its way back at 2 - 1.3 = 0.7.
        f.World.Step(13);
        Assert.True(loop.Enabled && ping.Enabled);
        Assert.Equal(0, finished);
        Assert.Equal(0.3f, loop.Factor, 2);
        Assert.Equal(0.7f, ping.Factor, 2);
        Assert.Equal(-1, ping.Direction);
    }

    /// <summary>
    /// The EaseInOut values fit a cubic: 4 * 0.25^3 = 0.0625 in the first half, mirrored to 1 -
    /// 0.0625 = 0.9375 in the second.
    /// </summary>
    [Theory]
    [InlineData(TweenEase.Linear, 0.25f, 0.25f)]
    [InlineData(TweenEase.EaseInOut, 0.25f, 0.0625f)]
    [InlineData(TweenEase.EaseInOut, 0.5f, 0.5f)]
    [InlineData(TweenEase.EaseInOut, 0.75f, 0.9375f)]
    public void EasesShapeTheValue(TweenEase ease, float at, float expected)
    {
        using var f = new UiFixture();
        UISprite w = UiFixture.Add<UISprite>(f.Root.Transform, "S", 0, 0, 10, 10);
        TweenAlpha t = w.GameObject.AddComponent<TweenAlpha>();
        t.From = 0;
        t.To = 1;
        t.Ease = ease;
        t.Sample(at, false);
        Assert.Equal(expected, w.Alpha, 3);
    }

    [Fact]
    public void CurvesEvaluateThroughTheirKeysAndClampOutside()
    {
        var ease = AnimationCurve.EaseInOut();
        Assert.Equal(0, ease.Evaluate(-1));
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        Assert.Equal(1, ease.Evaluate(2));
        // An ease-in starts slower than a straight line, so at 0.1 it must still be below 0.1.
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
        // The line runs from value 2 at time 0 to value 6 at time 2, so its midpoint is 4.
        var line = AnimationCurve.Linear(0, 2, 2, 6);
        Assert.Equal(4, line.Evaluate(1), 4);
    }
}
