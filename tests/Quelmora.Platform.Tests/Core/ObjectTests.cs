/*
 * Exercises the object model: messages by name, lookup, sibling order, world poses, cloning and
 * scene changes. Each test builds a small tree of GameObjects in a fresh TestWorld and checks the
 * result directly, mostly without running a frame. Only the scene test advances the world with
 * Step, because a scene change takes effect there and not at the call. Receiver and Cell are the
 * components that the message and cloning tests attach and inspect.
 */
using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.TestKit;

namespace Quelmora.Platform.Tests.Core;

public sealed class ObjectTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this world is built before the
    /// test body runs and is disposed after it.
    /// </summary>
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private sealed class Receiver : Behaviour
    {
        public List<object?> Got { get; } = [];

        public void Hello() => Got.Add("hello");

        public void Value(int v) => Got.Add(v);

        public void Fails() => throw new InvalidOperationException("receiver boom");
    }

    /// <summary>
    /// Gives cloning one field of each kind to handle: references into the copied tree, a reference
    /// out of it, an array, a list of objects, a string and a counter.
    /// </summary>
    private sealed class Cell : Behaviour
    {
        public GameObject? Label;
        public Cell? Sibling;
        public GameObject? Outside;
        public int[] Numbers = [1, 2];
        public List<GameObject> Parts = [];
        public string Text = "";
        public int AwakeCount;

        public override void Awake() => AwakeCount++;
    }

    [Fact]
    public void MessagesReachEveryComponentAndMissingReceiversAreNoError()
    {
        var go = new GameObject("m");
        Receiver a = go.AddComponent<Receiver>();
        Receiver b = go.AddComponent<Receiver>();
        go.SendMessage("Hello");
        go.SendMessage("Value", 7);
        go.SendMessage("Nobody", 3);
        // The exception from Fails is logged instead of reaching the sender. The Hello sent next
        // must still arrive at both components, which shows that neither was dropped after
        // throwing.
        go.SendMessage("Fails");
        go.SendMessage("Hello");
        Assert.Equal(["hello", 7, "hello"], a.Got);
        Assert.Equal(a.Got, b.Got);
        Assert.True(world.Logged("receiver boom", LogLevel.Exception));
        Assert.DoesNotContain(world.LogSink.Entries, e => e.Message.Contains("Nobody", StringComparison.Ordinal));
    }

    [Fact]
    public void FindByNameAndPathSkipsInactiveAndTransformFindDoesNot()
    {
        var root = new GameObject("UI Root");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(root.Transform);
        var button = new GameObject("Button");
        button.Transform.SetParent(panel.Transform);
        Assert.Same(button, GameObject.Find("Button"));
        Assert.Same(button, GameObject.Find("UI Root/Panel/Button"));
        // Only the parent is deactivated, yet the button can no longer be found by name:
        // GameObject.Find goes by the state of the whole chain. Transform.Find walks down from the
        // root and ignores activity.
        panel.SetActive(false);
        Assert.Null(GameObject.Find("Button"));
        Assert.Same(button.Transform, root.Transform.Find("Panel/Button"));
        Assert.Same(panel.Transform, root.Transform.GetChild(0));
    }

    [Fact]
    public void SiblingOrderAndReparenting()
    {
        var parent = new GameObject("p");
        GameObject[] kids = Enumerable.Range(0, 3).Select(i => new GameObject("k" + i)).ToArray();
        foreach (GameObject k in kids)
        {
            k.Transform.SetParent(parent.Transform);
        }

        // Moving k2 to index 0 shifts the others up by one, from k0, k1, k2 to k2, k0, k1.
        kids[2].Transform.SetSiblingIndex(0);
        Assert.Equal(["k2", "k0", "k1"], parent.Transform.Select(t => t.Name));
        kids[2].Transform.SetAsLastSibling();
        Assert.Equal(2, kids[2].Transform.GetSiblingIndex());
        // Putting a parent under its own child would make a cycle, so the call throws.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(kids[0].Transform));
    }

    [Fact]
    public void WorldPoseComposesThroughParents()
    {
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale applies first, then rotation, then translation: (1, 0, 0) doubles to (2, 0, 0),
        // turns 90 degrees about Z to (0, 2, 0), and moves by (10, 0, 0) to (10, 2, 0).
        Vector3 world = child.Transform.Position;
        Assert.Equal(10f, world.X, 4);
        Assert.Equal(2f, world.Y, 4);
        Assert.Equal(90f, parent.Transform.LocalEulerAngles.Z, 3);

        // With no parent left, local and world position are the same, so keeping the world
        // position must rewrite the local one from (1, 0, 0) to (10, 2, 0).
        child.Transform.SetParent(null, worldPositionStays: true);
        Assert.Equal(10f, child.Transform.LocalPosition.X, 4);
        Assert.Equal(2f, child.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void InstantiateCopiesTheTreeAndRepointsInnerReferences()
    {
        var outside = new GameObject("outside");
        var template = new GameObject("Cell");
        var label = new GameObject("Label");
        label.Transform.SetParent(template.Transform);
        label.Transform.LocalPosition = new Vector3(3, 4, 0);
        Cell cell = template.AddComponent<Cell>();
        Cell second = label.AddComponent<Cell>();
        cell.Label = label;
        cell.Sibling = second;
        cell.Outside = outside;
        cell.Text = "row";
        cell.Parts.Add(label);
        second.Enabled = false;

        var list = new GameObject("Grid");
        var copy = GameObject.Instantiate(template, list.Transform);
        Cell copied = copy.GetComponent<Cell>()!;

        Assert.Same(list.Transform, copy.Transform.Parent);
        Assert.NotSame(label, copied.Label);
        // A reference to an object inside the template must point to its counterpart in the copy;
        // a reference to anything outside, such as Outside below, stays as it was.
        Assert.Same(copy.Transform.GetChild(0).GameObject, copied.Label);
        Assert.Same(copied.Label!.GetComponent<Cell>(), copied.Sibling);
        Assert.Same(outside, copied.Outside);
        Assert.Equal("row", copied.Text);
        // The array must be a separate one with equal contents, so that writing to the copy leaves
        // the template alone.
        Assert.NotSame(cell.Numbers, copied.Numbers);
        Assert.Equal([1, 2], copied.Numbers);
        Assert.Same(copied.Label, copied.Parts[0]);
        Assert.False(copied.Sibling!.Enabled);
        Assert.Equal(new Vector3(3, 4, 0), copied.Label.Transform.LocalPosition);
        Assert.Equal(1, cell.AwakeCount);
        Assert.Equal(2, copied.AwakeCount); // the copied value, then the copy's own Awake

    }

    [Fact]
    public void SceneLoadsHappenAtTheFrameBoundaryAndKeepMarkedObjects()
    {
        var built = new List<string>();
        world.Engine.Scenes.Register(0, "first", s => { built.Add(s.Name); _ = new GameObject("first-object"); });
        world.Engine.Scenes.Register(1, "second", s => { built.Add(s.Name); _ = new GameObject("second-object"); });
        world.LoadScene(0);
        var kept = new GameObject("service");
        GameObject.DontDestroyOnLoad(kept);
        GameObject firstObject = GameObject.Find("first-object")!;

        // The call only requests the change: the first scene stays active, with its objects, until
        // the next Step.
        world.Engine.Scenes.LoadScene("second");
        Assert.Equal("first", world.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("first-object"));
        world.Step();
        Assert.Equal(["first", "second"], built);
        Assert.Equal(1, world.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.True(firstObject.IsDestroyed);
        Assert.NotNull(GameObject.Find("second-object"));
        Assert.Same(kept, GameObject.Find("service"));

        // An unregistered index is reported during the call itself, with no Step needed.
        world.Engine.Scenes.LoadScene(7);
        Assert.True(world.Logged("build index 7", LogLevel.Error));
    }
}
