/*
 * Finds the Fixtures folder beside the calling source file, so the tests need the source tree at
 * the path it was compiled from.
 */
using System.Runtime.CompilerServices;

namespace Quelmora.Platform.Tests.Audio;

/// <summary>Reads the small audio files kept beside these tests.</summary>
internal static class AudioFixtures
{
    /// <summary>
    /// The compiler fills in the path of the file that calls this, so callers must sit in this same
    /// directory.
    /// </summary>
    public static string Folder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures");

    public static byte[] Read(string name) => File.ReadAllBytes(Path.Combine(Folder(), name));

    public static IEnumerable<string> All(string pattern) => Directory.EnumerateFiles(Folder(), pattern).Order(StringComparer.Ordinal);
}
