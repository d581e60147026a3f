/*
 * Checks when the engine calls a behaviour's callbacks and how game time drives them. Recorder
 * behaviours write their name and callback into one shared journal, and the tests step a world
 * frame by frame and compare the journal with the expected order. Destruction takes effect at the
 * frame's end, so assertions before and after a Step differ on purpose. The last tests turn to
 * Time: fixed steps, scale and the cap on long frames.
 */
using Quelmora.Platform.Core;
using Quelmora.TestKit;

namespace Quelmora.Platform.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// A frame of 0.02 s equals the fixed step, so a frame at normal speed has one FixedUpdate and
    /// the expected journals stay simple.
    /// </summary>
    private readonly TestWorld world = new(frameSeconds: 0.02f);
    private readonly List<string> journal = [];

    public void Dispose() => world.Dispose();

    private Recorder Make(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        // AddComponent on an active object runs Awake at once, before the journal could be
        // assigned. Keeping the object inactive until then lets Awake and OnEnable be recorded
        // when it is activated.
        go.SetActive(false);
        if (parent is not null)
        {
            go.Transform.SetParent(parent.Transform);
        }

        Recorder r = go.AddComponent<Recorder>();
        r.Journal = journal;
        go.SetActive(true);
        return r;
    }

    [Fact]
    public void CallbacksRunInTheDocumentedOrder()
    {
        GameObject go = Make("a").GameObject;
        world.Step();
        world.Step();
        // Destroy is called between frames, so the third frame still runs its updates, and
        // OnDisable and OnDestroy follow at its end.
        GameObject.Destroy(go);
        world.Step();

        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"],
            journal);
    }

    [Fact]
    public void AwakeAndEnableRunAtAddOnActiveObjectsAndWaitForActivationOtherwise()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        Recorder r = child.AddComponent<Recorder>();
        // The journal can be set after AddComponent here, because the inactive parent holds Awake
        // back.
        r.Journal = journal;
        world.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], journal);
        world.Step();
        Assert.Equal(["child.Awake", "child.OnEnable", "child.Start", "child.FixedUpdate", "child.Update", "child.LateUpdate"], journal);

        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["child.OnDisable"], journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        world.Step();
        Assert.Equal(["child.OnDisable"], journal);
    }

    [Fact]
    public void DisabledBehaviourGetsNoStartUntilEnabledAndStartRunsOnce()
    {
        Recorder r = Make("a");
        r.Enabled = false;
        world.Step();
        Assert.DoesNotContain("a.Start", journal);

        r.Enabled = true;
        world.Step();
        // Switching off and on after Start has run must not queue another one. Updates total 2,
        // from the second and third frames; the first passed while disabled.
        r.Enabled = false;
        r.Enabled = true;
        world.Step();
        Assert.Single(journal, "a.Start");
        Assert.Equal(2, journal.Count(j => j == "a.Update"));
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrameAndDestroyedOneFinishesTheFrame()
    {
        Recorder spawner = Make("spawner");
        Recorder? spawned = null;
        spawner.OnUpdateDo = s =>
        {
            if (spawned is null)
            {
                spawned = Make("spawned");
            }
        };
        world.Step();
        Assert.NotNull(spawned);
        Assert.Contains("spawned.Awake", journal);
        Assert.DoesNotContain("spawned.Update", journal);

        journal.Clear();
        world.Step();
        // Start comes before the other callbacks of the frame; after that each phase runs through
        // both behaviours in the order they were made.
        Assert.Equal(["spawned.Start", "spawner.FixedUpdate", "spawned.FixedUpdate", "spawner.Update", "spawned.Update", "spawner.LateUpdate", "spawned.LateUpdate"], journal);

        // Destroyed during update: still gets this frame's late update (it is destroyed at the frame's end), then never again.
        journal.Clear();
        spawner.OnUpdateDo = _ => GameObject.Destroy(spawned!.GameObject);
        world.Step();
        Assert.Equal(["spawner.FixedUpdate", "spawned.FixedUpdate", "spawner.Update", "spawned.Update", "spawner.LateUpdate", "spawned.LateUpdate", "spawned.OnDisable", "spawned.OnDestroy"], journal);
        Assert.True(spawned!.GameObject.IsDestroyed);
        Assert.True(spawned.IsDestroyed);

        journal.Clear();
        spawner.OnUpdateDo = null;
        world.Step();
        Assert.DoesNotContain(journal, j => j.StartsWith("spawned", StringComparison.Ordinal));
    }

    [Fact]
    public void DestroyWithDelayWaitsForGameTimeAndTakesChildrenAlong()
    {
        Recorder parent = Make("p");
        Recorder child = Make("c", parent.GameObject);
        GameObject.Destroy(parent.GameObject, 0.1f);
        // Four frames make 0.08 s of game time, short of 0.1; the fifth reaches it.
        world.Step(4);
        Assert.False(parent.GameObject.IsDestroyed);
        world.Step(1);
        Assert.True(parent.GameObject.IsDestroyed);
        Assert.True(child.GameObject.IsDestroyed);
        Assert.Contains("c.OnDestroy", journal);
        Assert.Null(GameObject.Find("p"));
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        Recorder r = Make("a");
        world.Step();
        GameObject.Destroy(r);
        Assert.False(r.IsDestroyed); // callbacks end at the frame's end; lookups skip it at once
        Assert.Null(r.GameObject.GetComponent<Recorder>());
        world.Step();
        Assert.Null(r.GameObject.GetComponent<Recorder>());
        Assert.False(r.GameObject.IsDestroyed);
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], journal.Skip(journal.Count - 2));
    }

    [Fact]
    public void AnExceptionInACallbackIsLoggedAndTheFrameGoesOn()
    {
        Recorder bad = Make("bad");
        Recorder good = Make("good");
        // bad is made first, so its exceptions come before good's turn and would cost good its
        // updates if they escaped. bad itself still gets LateUpdate in both frames: throwing does
        // not switch it off.
        bad.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        bad.OnStartDo = _ => throw new InvalidOperationException("start boom");
        world.Step(2);
        Assert.Equal(2, journal.Count(j => j == "good.Update"));
        Assert.Equal(2, journal.Count(j => j == "bad.LateUpdate"));
        Assert.True(world.Logged("boom", LogLevel.Exception));
        Assert.True(world.Logged("start boom", LogLevel.Exception));
    }

    [Fact]
    public void PauseResumeAndQuitReachEveryAwakeBehaviour()
    {
        Make("a");
        Recorder b = Make("b");
        world.Step();
        world.Engine.SetPaused(true);
        world.Engine.SetPaused(false);
        world.Engine.Shutdown();
        // Each event reaches both behaviours, in the order they were made, before the next event.
        // The filter drops the frame callbacks; Shutdown also destroys the objects, which the next
        // assertion checks.
        Assert.Equal(["a.Pause", "b.Pause", "a.Resume", "b.Resume", "a.Quit", "b.Quit"], journal.Where(j => j.EndsWith("Pause", StringComparison.Ordinal) || j.EndsWith("Resume", StringComparison.Ordinal) || j.EndsWith("Quit", StringComparison.Ordinal)));
        Assert.Contains("b.OnDestroy", journal);
    }

    [Fact]
    public void FixedStepsFollowGameTime()
    {
        Recorder r = Make("a");
        world.FrameSeconds = 0.05f; // 2.5 fixed steps of 0.02 per frame
        world.Step(4);
        // 4 × 0.05 s is 0.2 s, or 10 steps of 0.02. Dropping the half step left over in a frame
        // would give only 8.
        Assert.Equal(10, journal.Count(j => j == "a.FixedUpdate"));
        world.Engine.Time.TimeScale = 0;
        world.Step(3);
        Assert.Equal(10, journal.Count(j => j == "a.FixedUpdate"));
        // Scale 0 stops fixed steps but not Update: 4 + 3 = 7 frames.
        Assert.Equal(7, journal.Count(j => j == "a.Update"));
    }

    [Fact]
    public void TimeScaleAndTheDeltaCap()
    {
        Time time = world.Engine.Time;
        world.FrameSeconds = 0.1f;
        world.Step();
        Assert.Equal(0.1f, time.DeltaTime, 5);
        time.TimeScale = 0.5f;
        world.Step();
        Assert.Equal(0.05f, time.DeltaTime, 5);
        Assert.Equal(0.1f, time.UnscaledDeltaTime, 5);
        Assert.Equal(0.15f, time.TimeSinceStart, 5);

        world.Clock.Advance(5); // a stall: the frame's step is capped, real time is not
        // The engine is stepped directly, because world.Step would advance the clock by another
        // 0.1 s.
        world.Engine.Step();
        // The cap applies before the scale, hence half the maximum; real time counts in full, 0.1
        // + 0.1 + 5 = 5.2.
        Assert.Equal(time.MaximumDeltaTime * 0.5f, time.DeltaTime, 5);
        Assert.Equal(5.2f, time.RealtimeSinceStartup, 4);
        Assert.Equal(3, time.FrameCount);
    }
}
