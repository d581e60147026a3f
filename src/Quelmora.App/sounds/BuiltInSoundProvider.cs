using Quelmora.Platform.Audio;
using Quelmora.Platform.Storage;

namespace Quelmora.App.sounds;

/// <summary>
/// Serves the built-in sounds to the resource library: an <see cref="AudioClip"/> for every
/// "sound/preset/" + group + "/" + preset + "/" + key and "sound/loop/" + pack + "/" + loop path.
/// Add it after the app's resource folders, so that a real sample file with the same name wins.
/// Lists the key names of a preset folder and the loop names of a pack folder.
/// </summary>
public sealed class BuiltInSoundProvider(SoundLibrary library) : IResourceProvider
{
    public SoundLibrary Library => library;

    public bool TryLoad(string path, Type type, out object? asset)
    {
        asset = null;
        if (!type.IsAssignableFrom(typeof(AudioClip)))
        {
            return false;
        }

        asset = library.GetClip(path);
        return asset is not null;
    }

    public IEnumerable<string> List(string folder, Type type)
    {
        if (!type.IsAssignableFrom(typeof(AudioClip)))
        {
            return [];
        }

        return SoundLibrary.PathsOf(folder).Select(p => p[(p.LastIndexOf('/') + 1)..]);
    }
}
