/*
 * Checks routines and delayed calls against a world whose frames last exactly 0.1 seconds, so each
 * wait ends at a frame that can be worked out beforehand. Most tests start the Waits iterator on
 * the Host component, advance the world with Step and look in Host.Events for the frame numbers
 * written at the start and end. Time moves only through Step, so real elapsed time plays no part
 * in the results.
 */
using System.Collections;
using Quelmora.Platform.Core;
using Quelmora.TestKit;

namespace Quelmora.Platform.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly TestWorld world = new(frameSeconds: 0.1f);
    private readonly Host host;

    public RoutineTests()
    {
        host = new GameObject("host").AddComponent<Host>();
    }

    public void Dispose() => world.Dispose();

    private sealed class Host : Behaviour
    {
        public List<string> Events { get; } = [];

        public int Called { get; private set; }

        public void Ping() => Called++;

        public IEnumerator Named()
        {
            Events.Add("named");
            yield return null;
            Events.Add("named-2");
        }
    }

    private sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Yields the given wait once and records the frame count on both sides of it. A null wait
    /// lasts until the next frame.
    /// </summary>
    private IEnumerator Waits(object wait, string label)
    {
        host.Events.Add(label + ":start@" + world.Engine.Time.FrameCount);
        yield return wait;
        host.Events.Add(label + ":end@" + world.Engine.Time.FrameCount);
    }

    /// <summary>
    /// At scale 0.5 a frame adds only 0.05 s of game time, so 0.3 s takes 6 frames. Real waits
    /// ignore the scale and take 3 frames even at scale 0.
    /// </summary>
    public static TheoryData<string, float, int> GameAndRealWaits => new()
    {
        // kind, time scale, frame at which the 0.3 s wait ends (frames are 0.1 s, first frame is 1)
        { "game", 1f, 3 },
        { "game", 0.5f, 6 },
        { "real", 1f, 3 },
        { "real", 0f, 3 },
    };

    [Theory]
    [MemberData(nameof(GameAndRealWaits))]
    public void SecondsWaitsFollowTheirClock(string kind, float scale, int endFrame)
    {
        world.Engine.Time.TimeScale = scale;
        host.StartRoutine(Waits(kind == "game" ? new WaitForSeconds(0.3f) : new WaitForSecondsRealtime(0.3f), kind));
        // Stops one frame short to show that the wait does not end early, then steps once more to
        // show that it does not end late.
        world.Step(endFrame - 1);
        Assert.DoesNotContain(host.Events, e => e.Contains(":end", StringComparison.Ordinal));
        world.Step();
        Assert.Equal($"{kind}:end@{endFrame}", host.Events[^1]);
    }

    [Fact]
    public void GameTimeWaitNeverEndsAtTimeScaleZero()
    {
        world.Engine.Time.TimeScale = 0;
        host.StartRoutine(Waits(new WaitForSeconds(0.01f), "w"));
        world.Step(50);
        Assert.Single(host.Events);
    }

    [Fact]
    public void FrameConditionOperationAndNestedWaits()
    {
        bool flag = false;
        var op = new Operation();
        host.StartRoutine(Waits(null!, "frame"));
        // StartRoutine runs the body up to its first yield at once, so the start is recorded at
        // frame 0, before any Step.
        Assert.Equal("frame:start@0", host.Events[0]);
        world.Step();
        Assert.Equal("frame:end@1", host.Events[^1]);

        host.StartRoutine(Waits(new WaitUntil(() => flag), "until"));
        host.StartRoutine(Waits(op, "op"));
        // The outer routine waits for another iterator. It resumes in the same frame in which the
        // inner one finishes, so both end at frame 2.
        host.StartRoutine(Waits(Waits(null!, "inner"), "outer"));
        world.Step(3);
        Assert.Contains("inner:end@2", host.Events);
        Assert.Contains("outer:end@2", host.Events);
        Assert.DoesNotContain(host.Events, e => e.StartsWith("until:end", StringComparison.Ordinal) || e.StartsWith("op:end", StringComparison.Ordinal));
        // Four frames have passed by now, so both waits must notice the change in the next one,
        // frame 5.
        flag = true;
        op.IsDone = true;
        world.Step();
        Assert.Contains("until:end@5", host.Events);
        Assert.Contains("op:end@5", host.Events);
    }

    [Fact]
    public void StoppingRoutinesAndDeactivationEndThem()
    {
        Routine a = host.StartRoutine(Waits(new WaitForSeconds(0.2f), "a"));
        host.StartRoutine(Waits(new WaitForSeconds(0.2f), "b"));
        host.StopRoutine(a);
        world.Step(3);
        Assert.Contains("b:end@2", host.Events);
        Assert.DoesNotContain("a:end@2", host.Events);

        host.StartRoutine(Waits(new WaitForSeconds(0.2f), "c"));
        host.StartRoutine("Named");
        host.StopAllRoutines();
        host.StartRoutine(Waits(new WaitForSeconds(0.2f), "d"));
        // Deactivating ends routine d for good; activating the object again does not resume it.
        host.GameObject.SetActive(false);
        host.GameObject.SetActive(true);
        world.Step(5);
        Assert.DoesNotContain(host.Events, e => e.StartsWith("c:end", StringComparison.Ordinal) || e.StartsWith("d:end", StringComparison.Ordinal) || e == "named-2");
    }

    [Fact]
    public void AnExceptionInARoutineEndsOnlyThatRoutine()
    {
        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine boom");
        }

        // The failing routine is started first, so the later one completes only if the exception
        // is contained.
        host.StartRoutine(Throws());
        host.StartRoutine(Waits(new WaitForSeconds(0.2f), "ok"));
        world.Step(3);
        Assert.True(world.Logged("routine boom", LogLevel.Exception));
        Assert.Contains("ok:end@2", host.Events);
    }

    [Fact]
    public void DelayedCallsByNameOnceRepeatingAndCancelled()
    {
        host.Invoke("Ping", 0.25f);
        // After two frames 0.2 s have passed, short of 0.25; the third frame reaches 0.3 and makes
        // the call.
        world.Step(2);
        Assert.Equal(0, host.Called);
        world.Step();
        Assert.Equal(1, host.Called);
        world.Step(5);
        Assert.Equal(1, host.Called);

        host.InvokeRepeating("Ping", 0.1f, 0.2f);
        Assert.True(host.IsInvoking("Ping"));
        world.Step(5); // at 0.1, 0.3, 0.5
        // One call from Invoke plus three from the repetition.
        Assert.Equal(4, host.Called);
        host.CancelInvoke("Ping");
        world.Step(5);
        Assert.Equal(4, host.Called);
        Assert.False(host.IsInvoking());

        // The unknown name is reported during the call, before any frame runs.
        host.Invoke("NoSuchMethod", 0f);
        Assert.True(world.Logged("NoSuchMethod", LogLevel.Error));
    }
}
