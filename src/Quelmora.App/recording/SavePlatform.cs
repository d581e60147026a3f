using Quelmora.Platform.Core;

namespace Quelmora.App.recording;

/// <summary>The storage folders the phone builds look for, and how a folder test is made (injectable for tests).</summary>
public static class SavePlatform
{
    public static readonly string[] MemoryCardRoots = ["/storage/extSdCard/", "/storage/sdcard0/", "/sdcard/"];

    public static readonly string[] StorageRoots = ["/storage/extSdCard/", "/storage/sdcard0/", "/storage/sdcard1/", "/sdcard/"];

    /// <summary>The first existing of the memory card roots, else the empty string.</summary>
    public static string GetAndroidMemoryCardPath(Func<string, bool> directoryExists)
    {
        foreach (string root in MemoryCardRoots)
        {
            if (directoryExists(root))
            {
                return root;
            }
        }

        return "";
    }

    /// <summary>The last existing of the storage roots (each one found replaces the previous), else null.</summary>
    public static string? LastStorageRoot(Func<string, bool> directoryExists)
    {
        string? root = null;
        foreach (string candidate in StorageRoots)
        {
            if (directoryExists(candidate))
            {
                root = candidate;
            }
        }

        return root;
    }

    /// <summary>
    /// The app's music folder on a phone: "Music/Quelmora/Media/" under the first root whose "Music" folder
    /// exists, else the app's data folder. Only the parent music folder is tested.
    /// </summary>
    public static string SearchRootPathAndroid(Func<string, bool> directoryExists, string persistentDataPath)
    {
        foreach (string root in MemoryCardRoots)
        {
            if (directoryExists(root + "Music/"))
            {
                return root + "Music/Quelmora/Media/";
            }
        }

        return persistentDataPath;
    }

    public static bool IsDesktop(RuntimePlatform platform) => platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer or RuntimePlatform.LinuxPlayer;

    /// <summary>Size of the sample data in mebibytes (the header is not counted).</summary>
    public static float EstimatedWavSizeMB(int frames, int channels) => (float)frames * channels * 2 * 0.0009765625f * 0.0009765625f;
}
