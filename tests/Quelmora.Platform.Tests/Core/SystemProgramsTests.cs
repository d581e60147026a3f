/*
 * Checks how SystemPrograms.Find resolves a bare program name against a search path string. Each
 * test plants a small script under a random name, joins some folders into a search path and
 * compares the result with the planted file. xUnit builds a new instance per test, so the folders
 * and the name are fresh each time and Dispose clears them away. On Windows the tests return at
 * once and check nothing.
 */
using Quelmora.Platform.Core;

namespace Quelmora.Platform.Tests.Core;

public sealed class SystemProgramsTests : IDisposable
{
    private readonly string first = Directory.CreateTempSubdirectory("quelmora-path-a-").FullName;
    private readonly string second = Directory.CreateTempSubdirectory("quelmora-path-b-").FullName;
    private readonly string name = "quelmora-helper-" + Guid.NewGuid().ToString("N")[..8];
    /// <summary>
    /// Holds files planted outside the two temporary folders, which the recursive deletes in
    /// Dispose would not reach.
    /// </summary>
    private readonly List<string> planted = [];

    public void Dispose()
    {
        Directory.Delete(first, recursive: true);
        Directory.Delete(second, recursive: true);
        planted.ForEach(File.Delete);
    }

    /// <summary>
    /// Writes a script that only its owner may read and write, and also run unless executable is
    /// false; the Unix mode call is skipped on Windows, where it is not supported.
    /// </summary>
    private string Plant(string folder, bool executable = true)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, "#!/bin/sh\nexit 0\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | (executable ? UnixFileMode.UserExecute : 0));
        }

        return path;
    }

    private static string Join(params string[] entries) => string.Join(Path.PathSeparator, entries);

    [Fact]
    public void OnlyAbsoluteSearchFoldersAreLookedIn()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string wanted = Plant(second);

        // Relative entries (".", "bin", an empty one) name the current folder, wherever the app was started from.
        Assert.Equal(wanted, SystemPrograms.Find(name, Join(".", "", "bin", second)));
        Assert.Null(SystemPrograms.Find(name, Join(".", "bin")));
    }

    [Fact]
    public void TheAppsOwnFolderIsNeverLookedInEvenWhenTheSearchPathNamesIt()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        planted.Add(Plant(AppContext.BaseDirectory));
        string wanted = Plant(second);

        Assert.Equal(wanted, SystemPrograms.Find(name, Join(AppContext.BaseDirectory, second)));
        // BaseDirectory ends with a separator, so trimming it spells the same folder differently;
        // the lookup must still recognise it.
        Assert.Null(SystemPrograms.Find(name, Join(AppContext.BaseDirectory.TrimEnd('/'))));
    }

    [Fact]
    public void AFileThatCannotBeRunIsPassedOverAndAPathIsNoName()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Plant(first, executable: false);
        string wanted = Plant(second);

        Assert.Equal(wanted, SystemPrograms.Find(name, Join(first, second)));
        // The script does exist in the second folder, so null here comes from the separator in the
        // name, not from a missing file.
        Assert.Null(SystemPrograms.Find("./" + name, Join(first, second)));
        Assert.Null(SystemPrograms.Find(name, Join(first)));
    }
}
