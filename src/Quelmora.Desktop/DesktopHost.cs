using System.Numerics;
using Quelmora.App.scenes;
using Quelmora.Desktop.Rendering;
using Quelmora.Platform.Core;
using UIEventSystem = Quelmora.Platform.UI.UIEventSystem;
using Quelmora.Platform.UI.Rendering;
using Raylib_cs;

namespace Quelmora.Desktop;

/// <summary>
/// The native window: runs the engine's frame loop at the display rate, feeds input, draws, takes the screenshot the
/// command line asks for, and on close runs the quit callbacks and saves preferences.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private readonly Engine engine;
    private readonly CommandLine options;
    private readonly RaylibInput input = new();
    private readonly DrawList uiList = new();
    private readonly RaylibUiRenderer uiRenderer = new();
    private bool windowOpen;
    private bool minimized;
    private bool focused = true;

    public DesktopHost(Engine engine, CommandLine options)
    {
        this.engine = engine;
        this.options = options;
    }

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, "Quelmora");
        if (!Raylib.IsWindowReady())
        {
            engine.Log.Error("The window could not be opened (is a display available?)");
            return 1;
        }

        windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key, not a way out
        Raylib.SetWindowMinSize(640, 360);
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(refresh is >= 30 and <= 360 ? refresh : 60);
        engine.Log.Info($"Quelmora {engine.Application.Version} started; data folder {engine.Application.PersistentDataPath}");

        string startScene = options.Scene ?? AppScenes.StartSceneName;
        if (engine.Scenes.IsRegistered(startScene))
        {
            engine.Scenes.LoadScene(startScene);
        }
        else
        {
            engine.Log.Error($"Scene '{startScene}' is not registered; starting with {AppScenes.StartSceneName}");
            engine.Scenes.LoadScene(AppScenes.StartSceneIndex);
        }

        Quelmora.Platform.Audio.AudioLoaders.Register(engine.Resources);
        using var audioOut = new Quelmora.Desktop.Audio.AudioOutputHost(engine);
        using var microphones = new Quelmora.Desktop.Audio.SdlMicrophoneBackend(engine.Log);
        engine.SetService<Quelmora.Platform.Audio.IMicrophoneBackend>(microphones);
        if (options.PlayFile is { } playFile)
        {
            Quelmora.Desktop.Audio.PlayFileAtStart.Attach(engine, playFile);
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool screenshotTaken = false;
        bool firstFrameLogged = false;
        while (!Raylib.WindowShouldClose() && !engine.Application.QuitRequested)
        {
            UpdateWindowState();
            float scale = Raylib.GetWindowScaleDPI().X;
            engine.Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), scale > 0 ? scale : 1f);
            input.Feed(engine.Input, engine.Screen.Width / (float)Math.Max(1, Raylib.GetScreenWidth()));
            engine.Step();

            bool last = options.QuitAfterSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit;
            Raylib.BeginDrawing();
            Draw();
            if (last && options.ScreenshotPath is { } path && !screenshotTaken)
            {
                screenshotTaken = true;
                SaveScreenshot(path);
            }

            Raylib.EndDrawing();
            if (!firstFrameLogged)
            {
                firstFrameLogged = true;
                engine.Log.Info($"First frame drawn {StartUp.SinceProcessStart():F0} ms after the process started");
            }

            if (last)
            {
                break;
            }
        }

        engine.Shutdown();
        return 0;
    }

    public void Dispose()
    {
        if (windowOpen)
        {
            uiRenderer.Dispose();
            Raylib.CloseWindow();
            windowOpen = false;
        }
    }

    private void UpdateWindowState()
    {
        bool nowMinimized = Raylib.IsWindowMinimized();
        if (nowMinimized != minimized)
        {
            minimized = nowMinimized;
            engine.SetPaused(minimized && !engine.Application.RunInBackground);
        }

        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            if (!focused)
            {
                input.ReleaseAll(engine.Input);
            }
        }
    }

    private void Draw()
    {
        Raylib.ClearBackground(new Color(18, 20, 26, 255));
        var roots = UIEventSystem.Get(engine).Roots;
        if (roots.Count == 0)
        {
            DrawPlaceholder();
            return;
        }

        for (int i = 0; i < roots.Count; i++)
        {
            uiList.Clear();
            roots[i].BuildDrawList(uiList);
            uiRenderer.Render(uiList, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>A first picture while the scene has nothing of its own to draw: the name and a moving level meter.</summary>
    private void DrawPlaceholder()
    {
        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        float unit = Math.Min(w / 1334f, h / 750f);
        int fontSize = (int)(64 * unit);
        const string title = "Quelmora";
        int tw = Raylib.MeasureText(title, fontSize);
        Raylib.DrawText(title, (w - tw) / 2, (int)(h * 0.32f), fontSize, new Color(236, 239, 244, 255));

        float t = engine.Time.RealtimeSinceStartup;
        int bars = 24;
        float barWidth = 14 * unit;
        float gap = 6 * unit;
        float total = (bars * barWidth) + ((bars - 1) * gap);
        float x0 = (w - total) / 2f;
        float baseY = h * 0.68f;
        for (int i = 0; i < bars; i++)
        {
            float level = 0.25f + (0.75f * MathF.Abs(MathF.Sin((t * 2.1f) + (i * 0.45f)) * MathF.Cos((t * 0.7f) + (i * 0.17f))));
            float bh = level * 140 * unit;
            var rect = new Rectangle(x0 + (i * (barWidth + gap)), baseY - bh, barWidth, bh);
            Raylib.DrawRectangleRounded(rect, 0.4f, 6, new Color(64, 196, 255, 255));
        }

        Raylib.DrawRectangleV(new Vector2(x0, baseY + (8 * unit)), new Vector2(total, 3 * unit), new Color(64, 196, 255, 90));
    }

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Raylib.ExportImage(image, full))
            {
                engine.Log.Info($"Screenshot written to {full}");
            }
            else
            {
                engine.Log.Error($"Screenshot could not be written to {full}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
