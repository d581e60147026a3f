/*
 * Tests how InterstitialManager decides which window to show and when. A manager is built with a
 * list of cycles and a list of start interstitials, from which the session number picks one each.
 * Requests arrive through InterstitialEventManager or the app's ad call, and the resulting window
 * openings are read from the recorded activations. The cool-down in InterstitialTimerManager can
 * hold a request back, so several tests move the world's clock between requests. Manager, session
 * and cool-down are static, and every test therefore works inside its own InterstitialWorld.
 */
using Quelmora.App.interstitials;
using Quelmora.App.Tests.services;
using Quelmora.Platform.Core;

namespace Quelmora.App.Tests.interstitials;

[Collection(SdkStateCollection.Name)]
public sealed class InterstitialManagerTests
{
    [Fact]
    public void SuccessiveRunsRotateThroughTheCycleAndStartVariants()
    {
        // The runs share this folder, so the session count carries over from one world to the next
        // as it would between app starts.
        string data = Directory.CreateTempSubdirectory("quelmora-sessions-").FullName;
        try
        {
            var seen = new List<(int Session, string Start, string FirstOfCycle)>();
            for (int run = 1; run <= 3; run++)
            {
                // Disposed at the end of each pass, so the next run starts anew with only the
                // saved data left.
                using var w = new InterstitialWorld(data);
                InterstitialData a = InterstitialWorld.Data("a"), b = InterstitialWorld.Data("b"), s1 = InterstitialWorld.Data("s1"), s2 = InterstitialWorld.Data("s2");
                InterstitialManager m = w.Manager([[a, b], [b]], [s1, s2]);
                seen.Add((InterstitialManager.Session, m.StartInterstitial!.id, m.InterstitialCycle[0].id));
            }

            // Both lists have two entries and the sessions alternate between them: session 1 takes
            // the first, 2 the second, and 3 the first again.
            Assert.Equal([(1, "s1", "a"), (2, "s2", "b"), (3, "s1", "a")], seen);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void TheStartInterstitialComesFirstThenTheCycleWalksWrapsAndResets()
    {
        using var w = new InterstitialWorld();
        w.RecordActivations();
        InterstitialData a = InterstitialWorld.Data("a"), b = InterstitialWorld.Data("b"), start = InterstitialWorld.Data("start");
        InterstitialManager m = w.Manager([[a, b]], [start]);

        for (int i = 0; i < 4; i++)
        {
            InterstitialEventManager.ShowInterstitial();
        }

        InterstitialEventManager.ResetCycle();
        InterstitialEventManager.ShowInterstitial();
        // The four requests give start, a, b and, after wrapping, a. The position would now be at
        // b, but the reset sends the fifth request back to a.
        Assert.Equal(["startWindow", "aWindow", "bWindow", "aWindow", "aWindow"], w.Activations.Select(x => x.Id));
        Assert.Same(a, InterstitialManager.CurrentInterstitialData);
        Assert.Equal(1, m.currentInterstitialDatas);
    }

    [Fact]
    public void ARequestDuringTheCoolDownShowsNothingAndKeepsTheCyclePosition()
    {
        using var w = new InterstitialWorld();
        w.RecordActivations();
        InterstitialData a = InterstitialWorld.Data("a", interval: 30), b = InterstitialWorld.Data("b");
        // The single null entry means that this session has no start interstitial.
        InterstitialManager m = w.Manager([[a, b]], [null]);

        // No start interstitial for this session: the first request only starts a 60 s cool-down.
        InterstitialEventManager.ShowInterstitial();
        Assert.Empty(w.Activations);
        Assert.False(InterstitialTimerManager.TimeIsOver);
        w.World.StepSeconds(59);
        InterstitialEventManager.ShowInterstitial();
        Assert.Empty(w.Activations);
        Assert.Equal(0, m.currentInterstitialDatas);

        // 59 s plus 1.1 s is just past the 60 s cool-down, and the cycle begins at its first entry
        // because the refused request did not advance it.
        w.World.StepSeconds(1.1);
        InterstitialEventManager.ShowInterstitial();
        Assert.Equal(["aWindow"], w.Activations.Select(x => x.Id));

        // The window's time button starts that interstitial's cool-down.
        TimeButton time = new GameObject("Time").AddComponent<TimeButton>();
        // The interval of 30 s comes from this data, so the button has to be given the
        // interstitial that was shown.
        time.interstitialData = a;
        time.OnClick();
        InterstitialEventManager.ShowInterstitial();
        Assert.Single(w.Activations);
        Assert.Equal(1, m.currentInterstitialDatas);
        Assert.InRange(InterstitialTimerManager.currentInterstitialCoolDown.RestOfTime, 29.9f, 30f);

        // The test request ignores the cool-down.
        InterstitialEventManager.ShowTestInterstitial();
        Assert.Equal(["aWindow", "bWindow"], w.Activations.Select(x => x.Id));
    }

    [Fact]
    public void ACycleEntryWithoutAWindowLogsAndStaysPut()
    {
        using var w = new InterstitialWorld();
        w.RecordActivations();
        InterstitialData broken = InterstitialWorld.Data("broken", withWindow: false);
        InterstitialManager m = w.Manager([[broken, InterstitialWorld.Data("b")]], []);
        // Skips the start turn, so the first request already goes to the cycle.
        m.firstShowInterstitial = false;

        InterstitialEventManager.ShowInterstitial();
        InterstitialEventManager.ShowInterstitial();
        Assert.Empty(w.Activations);
        // The position stays on the broken entry, so the second request does not move on to b.
        Assert.Equal(0, m.currentInterstitialDatas);
        Assert.True(w.World.Logged(InterstitialManager.NoWindowInCycle, LogLevel.Error));
    }

    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(0f, 0f)]
    [InlineData(-5f, 0f)]
    public void TheCoolDownIsRestartedOnlyByAPositiveInterval(float seconds, float expectedRest)
    {
        using var w = new InterstitialWorld();
        // Moves the clock away from its starting point before the cool-down is set.
        w.World.StepSeconds(2);
        InterstitialTimerManager.AddTime(seconds);
        // A timer that has run out can have a negative rest, so it is clamped to compare with an
        // expected 0.
        Assert.Equal(expectedRest, Math.Max(0, InterstitialTimerManager.currentInterstitialCoolDown.RestOfTime), 3);
        Assert.Equal(expectedRest <= 0, InterstitialTimerManager.TimeIsOver);

        // The plain timer takes any value.
        var timer = new TimerManager();
        timer.AddTime(-5);
        Assert.Equal(-5, timer.RestOfTime, 3);
    }

    [Fact]
    public void TheAdCallPassesARequestOnOnlyAfter60SecondsOfGameTime()
    {
        using var w = new InterstitialWorld();
        w.RecordActivations();
        InterstitialData a = InterstitialWorld.Data("a");
        w.Manager([[a]], [InterstitialWorld.Data("start")]);

        // The wait is measured in world time: the call at 30 s is dropped and the one at 61 s gets
        // through.
        w.World.StepSeconds(30);
        AppEvents.RaiseCallADS();
        Assert.Empty(w.Activations);

        w.World.StepSeconds(31);
        AppEvents.RaiseCallADS();
        Assert.Equal(["startWindow"], w.Activations.Select(x => x.Id));

        // The request just passed on is the new time mark.
        w.World.StepSeconds(10);
        AppEvents.RaiseCallADS();
        // Only 10 s have passed since the accepted call, so the count stays at one.
        Assert.Single(w.Activations);
    }

    [Fact]
    public void ASecondManagerIsDestroyedAndDoesNotCountASession()
    {
        using var w = new InterstitialWorld();
        InterstitialManager first = w.Manager([], []);
        InterstitialManager second = w.Manager([], []);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
        // The second manager was created after the first had counted session 1, and must leave
        // that number alone.
        Assert.Equal(1, InterstitialManager.Session);
        Assert.Same(first, InterstitialManager.Instance);
    }

    [Fact]
    public void InitCallbacksWaitForTheManagerAndLaterOnesRunAtOnce()
    {
        using var w = new InterstitialWorld();
        var calls = new List<string>();
        // A null callback must be accepted without an exception, both here and when the manager
        // later runs the waiting ones.
        InterstitialManager.OnInitHandler(null);
        InterstitialManager.OnInitHandler(() =>
        {
            calls.Add("early");
            // Registered while the waiting callbacks are being run, so that loop has to cope with
            // a new registration; it must run before "late".
            InterstitialManager.OnInitHandler(() => calls.Add("nested"));
        });
        Assert.Empty(calls);
        w.Manager([], []);
        InterstitialManager.OnInitHandler(() => calls.Add("late"));
        Assert.Equal(["early", "nested", "late"], calls);
    }
}
