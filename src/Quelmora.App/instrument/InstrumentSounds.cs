using Quelmora.App.sounds;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;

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
        foreach (IResourceProvider p in engine.Resources.Providers)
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
    /// <remarks>When another provider (real sample files) serves the preset, nothing is rendered.</remarks>
    public static Task Prewarm(Engine engine, string? presetPath)
    {
        if (string.IsNullOrEmpty(presetPath) || ServingProvider(engine, presetPath) is not BuiltInSoundProvider builtIn)
            return Task.CompletedTask;
        Task task = builtIn.Library.Prewarm(presetPath);
        Logger log = engine.Log;
        task.ContinueWith(t => log.Exception(t.Exception!.GetBaseException(), "preparing " + presetPath), TaskContinuationOptions.OnlyOnFaulted);
        return task;
    }

    /// <summary>True when the built-in generator serves the preset (no real sample folder comes first).</summary>
    public static bool IsBuiltIn(Engine engine, string? presetPath) =>
        !string.IsNullOrEmpty(presetPath) && ServingProvider(engine, presetPath) is BuiltInSoundProvider;

    /// <summary>The first provider that serves the preset's middle C.</summary>
    private static IResourceProvider? ServingProvider(Engine engine, string presetPath)
    {
        Library(engine);
        string probe = ResourceLibrary.Normalize(SoundCatalogue.SamplePath(presetPath, SoundKeys.NameOf(60)));
        foreach (IResourceProvider p in engine.Resources.Providers)
        {
            if (p is BuiltInSoundProvider builtIn)
                return SoundGenerator.TryParse(probe, out _) ? builtIn : null;
            if (p.TryLoad(probe, typeof(Quelmora.Platform.Audio.AudioClip), out object? asset) && asset is not null)
                return p;
        }
        return null;
    }
}
