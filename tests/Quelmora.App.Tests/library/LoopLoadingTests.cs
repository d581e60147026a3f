/*
 * Checks that choosing a loop does not stall the screen while its sound loads. SlowLoops is put
 * ahead of the other resource providers and holds the load on an event, so the test can look at
 * the player and the loading popup in the middle of it. Setting the event lets the load finish,
 * and frames then run until the clip reaches the player.
 */
using Quelmora.App.library;
using Quelmora.App.scenes;
using Quelmora.App.shell;
using Quelmora.App.Tests.instrument;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;
using Quelmora.Platform.UI;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.library;

/// <summary>Choosing a loop on the instrument screen while its sound takes long to load.</summary>
[Collection(InstrumentCollection.Name)]
public sealed class LoopLoadingTests : IDisposable
{
    private readonly InstrumentFixture f = new();
    private readonly SlowLoops loops = new();

    /// <summary>
    /// Position 0 has it asked first; paths outside the loop folder are declined and go on to the
    /// other providers.
    /// </summary>
    public LoopLoadingTests() => f.Engine.Resources.InsertProvider(0, loops);

    public void Dispose()
    {
        // The event is set before the fixture goes, so a load left waiting by a failed test does
        // not hold its thread until the timeout.
        loops.Release.Set();
        f.Dispose();
    }

    /// <summary>Loop sounds that load only once the test lets them, and remember on which thread they were loaded.</summary>
    private sealed class SlowLoops : IResourceProvider
    {
        public ManualResetEventSlim Release { get; } = new(false);

        public int? LoadedOnThread { get; private set; }

        public bool TryLoad(string path, Type type, out object? asset)
        {
            asset = null;
            if (!path.StartsWith(Scrollchild.LoopRoot, StringComparison.Ordinal))
            {
                return false;
            }

            // Noted before the wait, so the test can read it while the load is still held.
            LoadedOnThread = Environment.CurrentManagedThreadId;
            // The limit keeps a load from waiting forever if the event is never set.
            Release.Wait(TimeSpan.FromSeconds(10));
            asset = OfflineAudio.SineClip(220, seconds: 1, name: path);
            return true;
        }

        public IEnumerable<string> List(string folder, Type type) => [];
    }

    /// <summary>
    /// Cells destroyed by a change of level are skipped, so a stale cell with the same text is not
    /// tapped.
    /// </summary>
    private static GameObject Cell(string text) =>
        GameObject.Find("LoopList")!.Transform.Find("Grid")!.Select(t => t.GameObject).First(g => !g.IsDestroyed && g.GetComponentInChildren<UILabel>()!.Text == text);

    [Fact]
    public void ALoopLoadsOffTheMainThreadBehindTheLoadingPopupAndThenPlays()
    {
        f.Tap(GameObject.Find(InstrumentScene.TopBarName)!.Transform.Find(InstrumentScene.LoopsButtonAnchorName + "/AddLoop")!.GameObject);
        f.World.Step(3);
        f.Tap(Cell("Trap"));
        f.World.Step(3);
        f.Tap(Cell("Synth-2"));

        // The screen keeps running while the loop loads; after a moment the loading popup says so.
        f.World.StepSeconds(0.5);
        Assert.NotEqual(Environment.CurrentManagedThreadId, loops.LoadedOnThread);
        AudioSource player = GameObject.Find("LoopsPanel")!.GetComponentInChildren<play_loop>()!.GetComponent<AudioSource>()!;
        // The event is still unset, so the clip cannot have arrived.
        Assert.Null(player.Clip);
        Assert.NotNull(f.Root.GetComponentInChildren<UILoadingProgress>());

        loops.Release.Set();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The load finishes in real time on another thread, so a fixed number of frames would not
        // do; 30 seconds bounds the wait.
        while (player.Clip is null && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            f.World.Step();
            Thread.Sleep(1); // the thread pool's work, not test timing
        }

        Assert.NotNull(player.Clip);
        f.World.Step(30);
        // SlowLoops names its clip after the whole path, so this also proves which resource was
        // requested.
        Assert.Equal("sound/loop/Trap/Synth-2", player.Clip!.Name);
        Assert.True(player.IsPlaying);
        Assert.Null(f.Root.GetComponentInChildren<UILoadingProgress>());
    }
}
