using System.Runtime;
using Quelmora.App.scenes;
using Quelmora.Platform.Core;

namespace Quelmora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args);
        foreach (string error in options.Errors)
        {
            Console.Error.WriteLine($"quelmora: {error}");
        }

        if (options.Errors.Count > 0)
        {
            Console.Error.WriteLine("usage: Quelmora [--data-dir DIR] [--log-level LEVEL] [--scene NAME] [--size WxH] [--screenshot FILE] [--quit-after SECONDS] [--play-file PATH] [--midi-input PATH]");
            return 2;
        }

        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"quelmora: {noDisplay}");
            return 2;
        }

        // The audio callback is managed code on a native thread: keep collections short and rare.
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;

        var engine = new Engine(new StopwatchClock(), new EngineOptions
        {
            DataFolder = options.DataDir,
            LogLevel = options.LogLevel,
            ConsoleLog = true,
            FileLog = true,
            Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
        });
        StartUp.Mark(engine.Log, "engine made");
        engine.MakeProcessDefault();
        engine.MakeCurrent();
        AppScenes.Register(engine.Scenes);

        // The mixer's block follows the stored device buffer from the start (the scene's output tap sizes its copy by it).
        var audio = Quelmora.Platform.Audio.AudioSystem.Create(engine, Quelmora.Platform.Audio.AudioSystem.DefaultSampleRate, Quelmora.Platform.Audio.AudioSystem.DefaultDspBufferLength);
        Quelmora.Desktop.Audio.AudioOutputHost.FollowDevice(audio, Quelmora.App.shell.AudioOutputSettings.StoredBufferFrames(engine.Prefs));
        StartUp.Mark(engine.Log, "audio system made");

        // Built-in sounds after the app's resource folders (a real sample with the same name wins). Rendered in memory:
        // a preset renders in well under a second when chosen, while a disk cache of every sound would take about 1.6 GB.
        var sounds = new Quelmora.App.sounds.SoundLibrary(cacheRoot: null, engine.Log, Quelmora.App.sounds.SoundFontRenderer.FromEnvironment(engine.Log))
        {
            MaxPresetsInMemory = Quelmora.App.sounds.SoundLibrary.DesktopPresetsInMemory,
        };
        engine.Resources.AddProvider(new Quelmora.App.sounds.BuiltInSoundProvider(sounds));
        // Without a disk cache the preparation ends when the default preset is ready: the keyboard is playable.
        _ = sounds.PrewarmAll().ContinueWith(
            _ =>
            {
                StartUp.SoundsReady();
                StartUp.Mark(engine.Log, "default preset's sounds ready");
            },
            TaskScheduler.Default);
        StartUp.Mark(engine.Log, "sound preparation started");

        // A crash ends the process without quitting: let the preferences already saved reach the file first.
        AppDomain.CurrentDomain.UnhandledException += (_, _) => engine.Prefs.WaitForWriter();

        using var host = new DesktopHost(engine, options);
        return host.Run();
    }
}
