/*
 * Checks how an Engine picks its data folder when the configured one cannot be created. Each test
 * prepares the fallback path inside a temporary root, or leaves it missing, then starts an engine
 * and reads the chosen path from its AppInfo. A missing or private fallback is taken; one that is
 * open to others, a link or owned by another user is refused. Dispose removes the root with
 * everything in it.
 */
using System.Runtime.InteropServices;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;

namespace Quelmora.Platform.Tests.Core;

/// <summary>When the data folder cannot be written the app falls back to a folder in a shared place, which must be private.</summary>
public sealed partial class FallbackDataFolderTests : IDisposable
{
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly string root = Directory.CreateTempSubdirectory("quelmora-shared-").FullName;
    private readonly string unwritable;

    public FallbackDataFolderTests()
    {
        // A file where a folder should be: the data folder cannot be made.
        string blocker = Path.Combine(root, "blocker");
        File.WriteAllText(blocker, "");
        unwritable = Path.Combine(blocker, "data");
    }

    /// <summary>
    /// Has to spell the same name that the engine builds under FallbackDataRoot, or the prepared
    /// folders would not be the ones it examines.
    /// </summary>
    private string Fallback => Path.Combine(root, "Quelmora-" + Environment.UserName);

    public void Dispose() => Directory.Delete(root, recursive: true);

    private AppInfo Start() => new Engine(new ManualClock(), new EngineOptions { DataFolder = unwritable, FallbackDataRoot = root }).Application;

    [Fact]
    public void AMissingFallbackIsMadePrivateToTheUser()
    {
        // Unix file modes do not exist on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        AppInfo app = Start();

        Assert.Equal(Fallback, app.PersistentDataPath);
        Assert.True(app.IsDataFolderWritable);
        var node = FileNode.Inspect(Fallback, followLinks: false);
        Assert.Equal(FileNodeKind.Directory, node.Kind);
        Assert.Equal(Private, node.Mode);
        Assert.Equal(FileNode.CurrentUser, node.Owner);
    }

    public static TheoryData<string> Unfit() => new() { "open to others", "a link", "someone else's" };

    [Theory]
    [MemberData(nameof(Unfit))]
    public void AFallbackThatIsNotPrivateIsRefusedAndNothingIsWrittenThere(string how)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string elsewhere = Path.Combine(root, "elsewhere");
        switch (how)
        {
            case "open to others":
                Directory.CreateDirectory(Fallback);
                File.SetUnixFileMode(Fallback, Private | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
                break;
            case "a link":
                // The link's target is itself private, so a refusal can only come from the link.
                Directory.CreateDirectory(elsewhere, Private);
                Directory.CreateSymbolicLink(Fallback, elsewhere);
                break;
            default:
                if (FileNode.CurrentUser != 0)
                {
                    return; // only the superuser can give a folder away
                }

                Directory.CreateDirectory(Fallback, Private);
                // Ownership moves while the mode stays private, so the owner alone makes the
                // folder unfit. chown returns 0 on success.
                Assert.Equal(0, chown(Fallback, 65534, 65534));
                break;
        }

        AppInfo app = Start();

        // A refusal leaves the configured path in place and reports it as not writable.
        Assert.Equal(unwritable, app.PersistentDataPath);
        Assert.False(app.IsDataFolderWritable);
        Assert.Empty(Directory.EnumerateFileSystemEntries(how == "a link" ? elsewhere : Fallback));
    }

    [Fact]
    public void APrivateFallbackMadeBeforeIsUsedAgain()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Directory.CreateDirectory(Fallback, Private);
        // The mode given at creation is filtered by the umask; setting it again makes it exact.
        File.SetUnixFileMode(Fallback, Private);

        Assert.Equal(Fallback, Start().PersistentDataPath);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int chown(string path, uint owner, uint group);
}
