/*
 * Checks the logger and its in-app console: which lines are kept from start-up, how the console's
 * rows are collapsed, filtered, selected and cleared, and how a key shows and hides its window.
 * Each test gets a fresh ServiceWorld holding the real localisation file, and most build the
 * console through the Console helper. Tests write through ZadLogger or the engine log, step the
 * world so that components can react, then read the console's rows or its window.
 */
using Quelmora.Platform.UI;
using Quelmora.App.services;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;

namespace Quelmora.App.Tests.services;

[Collection(SdkStateCollection.Name)]
public sealed class LogConsoleTests : IDisposable
{
    private readonly ServiceWorld sw = new();

    public LogConsoleTests()
    {
        sw.WriteResource("loc.xml", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "loc.xml")));
        // Set after the world exists, because the ServiceWorld constructor resets
        // ZadAppParamsInside and would wipe the value.
        ZadAppParamsInside.availableLanguages = ["EN"];
    }

    public void Dispose() => sw.Dispose();

    private ZadLoggerConsole Console()
    {
        // The window's texts initialise the localisation; do it first so its lines stay out of the console.
        Quelmora.App.localisation.Localizator.Init();
        ZadLoggerConsole console = new GameObject("ZadLogger").AddComponent<ZadLoggerConsole>();
        sw.World.Step();
        return console;
    }

    [Fact]
    public void KeepsStartupLinesOnlyUntilTheBootstrapEnds()
    {
        var logger = ZadLogger.GetInstance("Test: ");
        logger.Log("early");
        // A null message must leave no trace: the expected start-up list below holds "Test: early"
        // alone.
        logger.Log(null);
        ZadLoggerConsole.isBootstrapFinished = true;
        // After the flag is set a line still reaches the engine log, with its prefix, but is no
        // longer added to StartupLines.
        logger.LogWarning("late");
        Assert.Equal(["Test: early"], ZadLogger.StartupLines.Select(l => l.Message));
        Assert.Contains("Test: late", sw.Lines(LogLevel.Warning));
    }

    [Fact]
    public void ListsCollapsesFiltersSelectsAndClears()
    {
        ZadLogger.GetInstance("Boot: ").Log("started");
        ZadLoggerConsole.isBootstrapFinished = true;
        // The console is created after "started" was logged, so that row can only come from the
        // kept start-up lines.
        ZadLoggerConsole console = Console();
        sw.Engine.Log.Info("same");
        sw.Engine.Log.Info("same");
        sw.Engine.Log.Warning("careful");
        sw.Engine.Log.Exception(new InvalidOperationException("boom"));
        sw.World.Step();

        Assert.Equal(["Boot: started", "same", "same", "careful"], console.Rows.Take(4).Select(r => r.Message));
        console.SetCollapse(true);
        Assert.Equal(2, console.Rows.Single(r => r.Message == "same").Count);

        // With collapse on, the rows are started, same (count 2), careful and boom; hiding Info
        // leaves careful and boom, so the index found below is 1.
        console.SetLevelShown(LogLevel.Info, false);
        Assert.DoesNotContain(console.Rows, r => r.Level == LogLevel.Info);
        // The only failure logged has level Exception, so exceptions are counted under Error.
        Assert.Equal(1, console.CountOf(LogLevel.Error));

        int boom = console.Rows.ToList().FindIndex(r => r.Level == LogLevel.Exception);
        console.Select(boom);
        Assert.Contains("InvalidOperationException: boom", console.SelectedStackTrace, StringComparison.Ordinal);
        // An index past the last row clears the selection instead of throwing.
        console.Select(99);
        Assert.Null(console.SelectedStackTrace);

        console.Clear();
        Assert.Empty(console.Rows);
    }

    [Fact]
    public void KeyOpensTheWindowWhichShowsTheNewestLines()
    {
        ZadLoggerConsoleView? view = Console().GetComponent<ZadLoggerConsoleView>();
        Assert.NotNull(view);
        ZadLoggerConsole console = ZadLoggerConsole.Instance!;
        Assert.Null(GameObject.Find("ZadLogger UI")); // built when first shown, not at start
        for (int i = 0; i < 30; i++)
        {
            sw.Engine.Log.Info("line " + i);
        }

        sw.World.PressKey(KeyCode.F12);
        Assert.True(console.Visible);
        sw.World.Step();
        Assert.True(GameObject.Find("ZadLogger UI")!.ActiveSelf);
        Assert.Contains("[info] line 29", view.ShownTexts);
        Assert.DoesNotContain("[info] line 0", view.ShownTexts);

        // Every button of the tool bar says what it does.
        Transform bar = GameObject.Find("ZadLogger UI")!.Transform.Find("Window")!;
        string[] buttons = ["Clear", "Collapse", "FilterInfo", "FilterWarning", "FilterError", "Close"];
        Assert.All(buttons, b => Assert.False(string.IsNullOrWhiteSpace(bar.Find(b + "/Label")!.GameObject.GetComponent<UILabel>()!.Text), b));

        sw.World.PressKey(KeyCode.F12);
        sw.World.Step();
        Assert.False(console.Visible);
        // A window that cannot be found counts as closed, just like one that is found inactive.
        Assert.False(GameObject.Find("ZadLogger UI")?.ActiveSelf ?? false);
    }

    [Fact]
    public void OnlyOneConsoleLives()
    {
        ZadLoggerConsole first = Console();
        // The clone carries a second ZadLoggerConsole; one frame later the whole cloned object
        // must be gone and Instance unchanged.
        var copy = GameObject.Instantiate(first.GameObject);
        sw.World.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, ZadLoggerConsole.Instance);
    }
}
