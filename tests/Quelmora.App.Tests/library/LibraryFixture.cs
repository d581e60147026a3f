using System.Numerics;
using Quelmora.App.library;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;
using Quelmora.Platform.UI;
using Quelmora.TestKit;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.library;

/// <summary>
/// The library's panels on a headless instrument screen: a UI root, a "Camera" with the audio listener, and loop
/// resources served as short sine clips (every requested path is recorded). Resets the list's class-wide state.
/// </summary>
public sealed class LibraryFixture : IDisposable
{
    public LibraryFixture(bool openLoops = true)
    {
        Scrollchild.ResetShared();
        World = new TestWorld();
        Root = UIRoot.Create();
        Camera = new GameObject("Camera");
        Camera.AddComponent<AudioListener>();
        World.Engine.Resources.AddProvider(Loops);
        Parts = LibraryPanels.Build(Root.Transform, Camera.Transform);
        World.Step();
        if (openLoops)
        {
            Press(Parts.AddLoop.GameObject);
            World.Step(2);
        }
    }

    public TestWorld World { get; }

    public UIRoot Root { get; }

    public GameObject Camera { get; }

    public LibraryParts Parts { get; }

    public LoopClips Loops { get; } = new();

    public AudioSource LoopSource => Parts.Play.GetComponent<AudioSource>()!;

    public Transform Grid => Parts.List.Pare_nt!.Transform;

    public IEnumerable<string> CellTexts => Grid.Cast<Transform>().Select(t => t.GameObject.GetComponent<Name_press>()!.lab!.Text);

    /// <summary>The window pixel at the centre of an object's widget.</summary>
    public Vector2 ScreenOf(GameObject go)
    {
        World.Step();
        Vector2[] c = go.GetComponent<UIWidget>()!.WorldCorners;
        Vector2 centre = (c[0] + c[2]) / 2;
        UIRoot root = go.GetComponentInParent<UIRoot>()!;
        return root.UIToScreen(centre);
    }

    /// <summary>A mouse click (press, release) on the object's centre.</summary>
    public void Press(GameObject go) => World.Click(ScreenOf(go));

    public GameObject Cell(string text) => Grid.Cast<Transform>().First(t => t.GameObject.GetComponent<Name_press>()!.lab!.Text == text).GameObject;

    /// <summary>Taps a cell and runs the frames the list needs to change level, or to load the loop it chose.</summary>
    public void Tap(string text)
    {
        Press(Cell(text));
        World.Step(3);
        // The loop loads on the thread pool: frames run until it is on the player (however busy the machine).
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Parts.List.IsLoading && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            World.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        World.Dispose();
        Scrollchild.ResetShared();
    }

    /// <summary>Serves a one-second sine for every loop path below "sound/loop/".</summary>
    public sealed class LoopClips : IResourceProvider
    {
        public List<string> Requested { get; } = [];

        public bool TryLoad(string path, Type type, out object? asset)
        {
            asset = null;
            if (!path.StartsWith(Scrollchild.LoopRoot, StringComparison.Ordinal) || !type.IsAssignableFrom(typeof(AudioClip)))
            {
                return false;
            }

            Requested.Add(path);
            asset = OfflineAudio.SineClip(440, seconds: 2f, name: path[(path.LastIndexOf('/') + 1)..]);
            return true;
        }

        public IEnumerable<string> List(string folder, Type type) => [];
    }
}

/// <summary>The loop list talks through class-wide fields: tests that build it run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoopListCollection
{
    public const string Name = "Loop list class-wide state";
}
