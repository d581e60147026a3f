using Quelmora.App.sounds;
using Quelmora.Platform.Core;

namespace Quelmora.App.instrument;

/// <summary>
/// Finds the built-in sound provider among the engine's resource providers (registering a memory-only one when
/// the host has not) and prepares whole presets ahead of the first key press. Main thread.
/// </summary>
public static class InstrumentSounds
{
    /// <summary>The engine's built-in sound library; adds a provider without a disk cache when none is registered.</summary>
    public static SoundLibrary Library(Engine engine)
    {
        foreach (var p in engine.Resources.Providers)
        {
            if (p is BuiltInSoundProvider builtIn)
                return builtIn.Library;
        }
        var library = new SoundLibrary(cacheRoot: null, engine.Log);
        engine.Resources.AddProvider(new BuiltInSoundProvider(library));
        return library;
    }

    /// <summary>
    /// Renders every key of a preset path ("Keyboards/Grand piano/") on the thread pool, so that the keys find
    /// their clips ready and a press sounds in the next audio block. Returns at once.
    /// </summary>
    public static Task Prewarm(Engine engine, string? presetPath)
    {
        if (string.IsNullOrEmpty(presetPath))
            return Task.CompletedTask;
        var task = Library(engine).Prewarm(presetPath);
        var log = engine.Log;
        task.ContinueWith(t => log.Exception(t.Exception!.GetBaseException(), "preparing " + presetPath), TaskContinuationOptions.OnlyOnFaulted);
        return task;
    }
}
