/*
 * Gives interstitial tests a headless engine world, together with builders for the data, manager
 * and window controller they need. The code under test keeps its state in static members, so that
 * state is cleared when a world is created and again when it is disposed. Two worlds must
 * therefore not be alive at once: creating the second would wipe the state the first one relies
 * on.
 */
using Quelmora.App.interstitials;
using Quelmora.App.interstitials.CrossPromo;
using Quelmora.App.services;
using Quelmora.App.Tests.services;
using Quelmora.Platform.Core;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.interstitials;

/// <summary>
/// A headless world for the interstitials with their class-wide state cleared before and after. Worlds may share a
/// data folder to play consecutive app runs (sessions).
/// </summary>
public sealed class InterstitialWorld : IDisposable
{
    private readonly bool ownsData;

    public InterstitialWorld(string? dataFolder = null)
    {
        ResetStatics();
        // Only a folder created here is deleted on dispose. A folder passed in stays, so the next
        // world can read what this run saved.
        ownsData = dataFolder is null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("quelmora-interstitials-").FullName;
        World = new TestWorld(dataFolder: DataFolder);
        // A fixed seed makes random choices repeat from run to run.
        Engine.Random.InitState(11);
    }

    public TestWorld World { get; }

    public Engine Engine => World.Engine;

    public string DataFolder { get; }

    /// <summary>Windows opened (true) and closed (false), in order.</summary>
    public List<(string Id, bool Open)> Activations { get; } = [];

    public static void ResetStatics()
    {
        ServiceWorld.ResetStatics();
        InterstitialManager.ResetForTests();
        InterstitialTimerManager.ResetForTests();
        InterstitialEventManager.ResetForTests();
        Mark.ResetForTests();
        BlockManager.ResetForTests();
        CrossPromoManager.ResetForTests();
        CrossPromoWindow.ResetForTests();
        BottomBannerManager.ResetForTests();
    }

    /// <summary>
    /// Only windows opened or closed after this call are listed, and a second call would list each
    /// of them twice.
    /// </summary>
    public void RecordActivations() =>
        InterstitialEventManager.onActivateInterstitialWindow += (w, open) => Activations.Add((w.id, open));

    /// <summary>An interstitial whose window screen is an inactive template object named after it.</summary>
    public static InterstitialData Data(string id, int interval = 60, bool withWindow = true)
    {
        var data = new InterstitialData { id = id, interval = interval };
        if (withWindow)
        {
            var screen = new GameObject(id + "Screen");
            // The template is kept inactive so that it is not itself on screen. Data("a") gives
            // the template "aScreen" and the window id "aWindow".
            screen.SetActive(false);
            data.interstitialWindow = new InterstitialWindow { id = id + "Window", windowScreen = screen };
        }

        return data;
    }

    /// <summary>A manager object with local cycle and start variants, started (one frame run).</summary>
    public InterstitialManager Manager(List<List<InterstitialData>> cycles, List<InterstitialData?> starts, InterstitialWindowController? controller = null)
    {
        var go = new GameObject("InterstitialManager");
        // The object stays inactive until both variant lists are filled, so the manager does not
        // start on empty data.
        go.SetActive(false);
        LocalInterstitialCyclesManager local = go.AddComponent<LocalInterstitialCyclesManager>();
        // The position in the list becomes the version number, so the first cycle passed in is
        // version 0.
        local.interstitialCyclesData = cycles.Select((c, i) => new InterstitialCyclesData { NumberOfVersion = i, interstitialData = c }).ToList();
        local.startInterstitialData = starts.Select((s, i) => new StartInterstitialData { NumberOfVersion = i, interstitialData = s }).ToList();
        InterstitialManager manager = go.AddComponent<InterstitialManager>();
        go.SetActive(true);
        World.Step();
        return manager;
    }

    public static InterstitialWindowController Controller()
    {
        var go = new GameObject("Windows");
        return go.AddComponent<InterstitialWindowController>();
    }

    public void Dispose()
    {
        World.Dispose();
        // Clearing after the world is gone also removes whatever its teardown wrote to the
        // statics.
        ResetStatics();
        if (ownsData)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
