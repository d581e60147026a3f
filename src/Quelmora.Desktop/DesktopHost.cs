using System.Numerics;
using Quelmora.App.scenes;
using Quelmora.Desktop.Rendering;
using Quelmora.Platform.Core;
using UIEventSystem = Quelmora.Platform.UI.UIEventSystem;
using Quelmora.Platform.UI.Rendering;
using Raylib_cs;

namespace Quelmora.Desktop;

/// <summary>
/// The native window: runs the engine's frame loop, feeds input, draws, takes the screenshot the command line asks
/// for, and on close runs the quit callbacks and saves preferences.
/// <para>The loop, in order: between frames the host polls the window system about once a millisecond and posts each
/// event to the engine's input as it comes (notes start from there, without waiting for a frame); when a frame is due
/// (<see cref="FramePacer"/>: the display's rate while anything happens, a few a second when idle, at once on input
/// after idling) it updates the window state, steps the engine, builds the UI's draw lists, and draws and presents them
/// only when they differ from the picture on screen.</para>
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private static readonly Color Backdrop = new(18, 20, 26, 255);
    private readonly Engine engine;
    private readonly CommandLine options;
    private readonly RaylibInput input = new();
    private readonly List<DrawList> uiLists = [];
    private readonly RaylibUiRenderer uiRenderer = new();
    private Quelmora.Platform.Audio.AudioSystem? audio;
    private int shownHash;
    private int framesRun;
    private int framesDrawn;
    private double statsSince;
    private long drawTicks;
    private bool shownOnce;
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
        // No vertical sync: presenting must not block the input polls between frames; the loop paces itself.
        // No multisampling: the UI's art is smoothed when rasterised and its lines by the renderer, while a 4x
        // framebuffer would hold four colour and depth samples per pixel (about 45 MB at 1600 x 900 in a software
        // renderer's memory).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(Math.Max(options.Width, MinimumWidth), Math.Max(options.Height, MinimumHeight), "Quelmora");
        if (!Raylib.IsWindowReady())
        {
            engine.Log.Error("The window could not be opened (is a display available?)");
            return 1;
        }

        windowOpen = true;
        StartUp.Mark(engine.Log, "window open");
        DrawFirstPicture();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key, not a way out
        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(0); // EndDrawing must not sleep: the loop waits between frames, polling input
        var pacer = new FramePacer(1.0 / (refresh is >= 30 and <= 360 ? refresh : 60), idlePeriod: 0.2);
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

        using var midi = new Quelmora.Platform.Input.Midi.MidiInput(engine.Log, Quelmora.Desktop.Midi.MidiBackends.ForThisSystem(engine.Log))
        {
            Selection = engine.Prefs.GetString(Quelmora.App.instrument.MidiKeyboard.InputPreference, string.Empty),
        };
        engine.SetService(midi);
        foreach (string path in options.MidiInputs)
        {
            midi.AddPath(path);
        }

        midi.Start();
        StartUp.Mark(engine.Log, "audio output and MIDI open");

        var clock = System.Diagnostics.Stopwatch.StartNew();
        audio = Quelmora.Platform.Audio.AudioSystem.For(engine);
        bool screenshotTaken = false;
        bool firstFrameLogged = false;
        bool playableLogged = false;
        double? instrumentShownAt = null;
        while (!Raylib.WindowShouldClose() && !engine.Application.QuitRequested)
        {
            WaitForFrame(pacer, clock);
            UpdateWindowState();
            float scale = Raylib.GetWindowScaleDPI().X;
            engine.Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), scale > 0 ? scale : 1f);
            engine.Step();
            bool starting = instrumentShownAt is null;
            if (starting)
            {
                StartUp.Mark(engine.Log, $"frame {framesRun + 1} stepped");
            }

            bool last = options.QuitAfterSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit;
            bool changed = BuildDrawLists();
            if (starting)
            {
                StartUp.Mark(engine.Log, $"frame {framesRun + 1} laid out");
            }

            if (changed || last)
            {
                long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Draw();
                if (last && options.ScreenshotPath is { } path && !screenshotTaken)
                {
                    screenshotTaken = true;
                    SaveScreenshot(path);
                }

                Raylib.EndDrawing(); // presents, then polls the window system once more
                drawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - drawStart;
                PollInput(pacer, clock);
                if (!firstFrameLogged)
                {
                    firstFrameLogged = true;
                    StartUp.Mark(engine.Log, "first frame of the scenes drawn");
                }

                if (instrumentShownAt is null && engine.Scenes.ActiveScene.Name == AppScenes.InstrumentSceneName)
                {
                    instrumentShownAt = StartUp.SinceProcessStart();
                    StartUp.Mark(engine.Log, "instrument screen drawn");
                }
            }

            if (!playableLogged && instrumentShownAt is { } shown && StartUp.SoundsReadyAt is { } ready)
            {
                playableLogged = true;
                engine.Log.Info($"Start-up: default preset playable {Math.Max(shown, ready):F0} ms after the process started (screen drawn at {shown:F0} ms, sounds ready at {ready:F0} ms)");
                StartUp.Mark(engine.Log, "playable");
            }

            pacer.FrameRan(clock.Elapsed.TotalSeconds, changed, busy: audio.ActiveVoices > 0);
            CountFrame(changed || last, clock.Elapsed.TotalSeconds);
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

    /// <summary>The smallest window the instrument screen stays readable in (logical pixels).</summary>
    public const int MinimumWidth = InstrumentScene.MinimumWindowWidth;

    public const int MinimumHeight = InstrumentScene.MinimumWindowHeight;

    /// <summary>
    /// Polls the window system, posting what it reports, until the next frame is due: about once a millisecond, every
    /// two while idle (the first touch after idling waits a millisecond longer, and idling costs half).
    /// </summary>
    private void WaitForFrame(FramePacer pacer, System.Diagnostics.Stopwatch clock)
    {
        while (true)
        {
            Raylib.PollInputEvents();
            PollInput(pacer, clock);
            double now = clock.Elapsed.TotalSeconds;
            double wait = pacer.NextFrameAt(now) - now;
            if (wait <= 0 || Raylib.WindowShouldClose())
            {
                return;
            }

            Thread.Sleep(pacer.IsIdle(now) ? 2 : 1);
        }
    }

    private void PollInput(FramePacer pacer, System.Diagnostics.Stopwatch clock)
    {
        long seen = System.Diagnostics.Stopwatch.GetTimestamp();
        long lastCommand = audio?.LastCommandTicks ?? 0;
        if (input.Poll(engine.Input, engine.Screen.Width / (float)Math.Max(1, Raylib.GetScreenWidth())))
        {
            pacer.InputArrived(clock.Elapsed.TotalSeconds);

            // For latency measurements: when input seen in this poll reached the audio thread's queue (monotonic ticks).
            if (audio is not null && audio.LastCommandTicks != lastCommand && engine.Log.IsEnabled(LogLevel.Debug))
            {
                engine.Log.Debug($"Input: polled at {seen}, audio command at {audio.LastCommandTicks} (ticks of {System.Diagnostics.Stopwatch.Frequency} Hz)");
            }
        }
    }

    /// <summary>Every few seconds, at debug level: how many frames ran and how many of them drew.</summary>
    private void CountFrame(bool drew, double now)
    {
        framesRun++;
        framesDrawn += drew ? 1 : 0;
        if (now - statsSince < 5)
        {
            return;
        }

        if (engine.Log.IsEnabled(LogLevel.Debug))
        {
            double drawMs = framesDrawn == 0 ? 0 : drawTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / framesDrawn;
            engine.Log.Debug($"Frames: {framesRun} run, {framesDrawn} drawn in {now - statsSince:0.0} s, {drawMs:0.0} ms per drawing");
        }

        statsSince = now;
        framesRun = 0;
        framesDrawn = 0;
        drawTicks = 0;
    }

    /// <summary>Builds every UI root's draw list; returns whether the picture differs from the one on screen.</summary>
    private bool BuildDrawLists()
    {
        var roots = UIEventSystem.Get(engine).Roots;
        while (uiLists.Count < roots.Count)
        {
            uiLists.Add(new DrawList());
        }

        var hash = new HashCode();
        hash.Add(roots.Count);
        hash.Add(Raylib.GetScreenWidth());
        hash.Add(Raylib.GetScreenHeight());
        for (int i = 0; i < roots.Count; i++)
        {
            uiLists[i].Clear();
            roots[i].BuildDrawList(uiLists[i]);
            hash.Add(uiLists[i].ContentHash());
        }

        // The placeholder moves by itself until the scene draws.
        int now = roots.Count == 0 ? Environment.TickCount : hash.ToHashCode();
        bool changed = !shownOnce || now != shownHash;
        shownHash = now;
        shownOnce = true;
        return changed;
    }

    private void Draw()
    {
        Raylib.ClearBackground(Backdrop);
        var roots = UIEventSystem.Get(engine).Roots;
        if (roots.Count == 0)
        {
            DrawPlaceholder();
            return;
        }

        for (int i = 0; i < roots.Count && i < uiLists.Count; i++)
        {
            uiRenderer.Render(uiLists[i], Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>
    /// The first picture, as soon as the window is open: the placeholder, drawn before the audio output opens and the
    /// first scene is built, so the window never shows empty while the app starts.
    /// </summary>
    private void DrawFirstPicture()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Backdrop);
        DrawPlaceholder();
        Raylib.EndDrawing();
        engine.Log.Info($"First frame drawn {StartUp.SinceProcessStart():F0} ms after the process started");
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
