using System.Numerics;
using Quelmora.App.scenes;
using Quelmora.App.shell;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.shell;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellCollection
{
    public const string Name = "shell statics";
}

/// <summary>
/// A headless world with an instrument scene (index 1, a UI root and whatever the test adds), a start scene (0) and a
/// "Settings" scene (2) that has its own back button. The back stack and other class-wide state are reset after.
/// </summary>
public sealed class ShellWorld : IDisposable
{
    public const string SettingsScene = "Settings";

    public ShellWorld()
    {
        BackButton.ResetState();
        World.Engine.Scenes.Register(AppScenes.StartSceneIndex, AppScenes.StartSceneName, _ => { });
        World.Engine.Scenes.Register(AppScenes.InstrumentSceneIndex, AppScenes.InstrumentSceneName, BuildInstrument);
        World.Engine.Scenes.Register(2, SettingsScene, _ =>
        {
            var root = UIRoot.Create();
            ShellPanels.AddBackButton(root.Transform);
        });
        World.Engine.Scenes.Register(3, "Elsewhere", _ => ShellPanels.AddBackButton(UIRoot.Create().Transform));
    }

    public TestWorld World { get; } = new();

    /// <summary>Adds to the instrument scene after its UI root and back button are made.</summary>
    public Action<Transform>? Instrument { get; set; }

    public UIRoot? Root { get; private set; }

    public int StackCount => BackButton.onBackPressed?.Count ?? -1;

    public bool Quit => World.Engine.Application.QuitRequested;

    public void LoadInstrument(Action<Transform>? build = null)
    {
        if (build is not null)
        {
            Instrument = build;
        }

        World.LoadScene(AppScenes.InstrumentSceneIndex);
        World.Step();
    }

    /// <summary>Presses and releases Escape (one back).</summary>
    public void Back()
    {
        World.KeyDown(KeyCode.Escape);
        World.KeyUp(KeyCode.Escape);
        World.StepSeconds(BackButton.RepeatDelay + 0.05);
    }

    public int Logged(string text) => World.LogSink.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Clicks at a point in UI units of the root.</summary>
    public void ClickUI(Vector2 ui)
    {
        Root!.UpdateLayout();
        World.Click(Root.UIToScreen(ui));
    }

    public void ClickWidget(UIWidget w)
    {
        Root!.UpdateLayout();
        Vector2[] c = w.WorldCorners;
        ClickUI((c[0] + c[2]) / 2);
    }

    public void Dispose()
    {
        World.Dispose();
        BackButton.ResetState();
    }

    private void BuildInstrument(Scene scene)
    {
        Root = UIRoot.Create();
        ShellPanels.AddBackButton(Root.Transform);
        Instrument?.Invoke(Root.Transform);
    }
}
