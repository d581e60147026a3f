using System.Text;

namespace Quelmora.App.library;

/// <summary>
/// Which names a take may be given: names that make a file name on Linux, Windows and macOS alike, so a take named
/// here can be copied to any of them. Any thread.
/// </summary>
public static class TakeNames
{
    /// <summary>Characters no file name may hold on one of the three.</summary>
    public const string Forbidden = "/\\:*?\"<>|";

    /// <summary>Longest file name most file systems take, in UTF-8 bytes (the extension included).</summary>
    public const int MaxFileNameBytes = 255;

    private static readonly string[] Devices = ["CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$"];

    /// <summary>
    /// Null when <paramref name="name"/> (without its extension) makes a file name with <paramref name="extension"/>,
    /// else the localisation key of the reason it does not.
    /// </summary>
    public static string? Problem(string name, string extension)
    {
        if (name.Trim().Length == 0)
        {
            return "rename_empty";
        }

        foreach (char c in name)
        {
            if (char.IsControl(c) || Forbidden.Contains(c))
            {
                return "rename_bad_char";
            }
        }

        if (name is "." or ".." || name.EndsWith('.') || name.EndsWith(' '))
        {
            return "rename_bad_end";
        }

        // Windows keeps device names whatever follows a dot ("CON.wav" is the console too).
        string stem = name.Split('.')[0].TrimEnd(' ');
        if (Devices.Contains(stem, StringComparer.OrdinalIgnoreCase) || IsNumberedDevice(stem))
        {
            return "rename_reserved";
        }

        return Encoding.UTF8.GetByteCount(name + extension) > MaxFileNameBytes ? "rename_too_long" : null;
    }

    // COM1..COM9 and LPT1..LPT9, with the superscript digits Windows treats alike.
    private static bool IsNumberedDevice(string stem) =>
        stem.Length == 4
        && (stem.StartsWith("COM", StringComparison.OrdinalIgnoreCase) || stem.StartsWith("LPT", StringComparison.OrdinalIgnoreCase))
        && ((stem[3] is >= '1' and <= '9') || stem[3] is '¹' or '²' or '³');
}
