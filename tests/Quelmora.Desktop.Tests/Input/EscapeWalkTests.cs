using System.Text.RegularExpressions;
using Quelmora.App.scenes;
using Quelmora.TestKit;
using static Quelmora.Desktop.Tests.Input.Person;

namespace Quelmora.Desktop.Tests.Input;

/// <summary>
/// Escape in the real window, with real key events under Xvfb: with several panels and the help sheet open, each
/// press takes off exactly the top one, and only the press after the last quits the app.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed partial class EscapeWalkTests
{
    [GeneratedRegex("total actions: (\\d+)")]
    private static partial Regex ActionCount();

    private static void Tap(XInput x, string key)
    {
        x.Key(key, true);
        Pause(0.3);
        x.Key(key, false);
        Pause(1.5);
    }

    /// <summary>The back stack's size as the log last reported it.</summary>
    private static int Actions(string log) => ActionCount().Matches(File.ReadAllText(log)) is { Count: > 0 } m ? int.Parse(m[^1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : -1;

    [NeedsFact(Need.Display)]
    public void EachEscapeClosesOnlyTheTopPanelAndTheLastOneQuits()
    {
        Assert.True(TestDisplay.Ensure(), "an X display (or Xvfb) is needed");
        string dir = Directory.CreateTempSubdirectory("quelmora-escape-").FullName;
        try
        {
            using var app = RealWindowApp.Start(dir);
            XInput x = app.Input;
            string log = app.LogPath;
            app.Settle();

            // MIX's synth grid, then the help sheet on top of it.
            Click(x, TopBarLayout.Mix.Centre);
            Tap(x, "F1");
            int open = Actions(log);
            Assert.True(open >= 3, $"expected the grid and the help sheet on the back stack, the log says {open}: {File.ReadAllText(log)}");

            for (int expected = open - 1; expected >= 1; expected--)
            {
                Tap(x, "Escape");
                Assert.False(app.Process.HasExited, $"quit with {expected + 1} actions still on the stack");
                Assert.Equal(expected, Actions(log));
            }

            Tap(x, "Escape");
            Assert.True(app.Process.WaitForExit(30_000), "the last Escape did not quit");
            Assert.Contains("Action Quit", File.ReadAllText(log), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
