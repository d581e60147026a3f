/*
 * Tests the file helpers behind saving a take: building its name, finding a free path, writing it
 * atomically and checking a path that comes from outside. The file tests work in a temporary
 * folder.
 */
using Quelmora.App.recording;

namespace Quelmora.App.Tests.recording;

public sealed class RecordingFilesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own folder and removes it
    /// in Dispose.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("quelmora-files-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Hour 13 becomes 01 and midnight becomes 12. With no AM or PM mark two takes can share a
    /// name, which UniquePath has to resolve.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 18, 13, 5, 9, "TrackName_rec_12-18-26_01-05-09.wav")]
    [InlineData(2026, 12, 18, 1, 5, 9, "TrackName_rec_12-18-26_01-05-09.wav")] // twelve hours apart: same text
    [InlineData(2027, 1, 2, 0, 0, 0, "TrackName_rec_01-02-27_12-00-00.wav")]
    public void TrackNameUsesThe12HourClock(int y, int mo, int d, int h, int mi, int s, string expected) =>
        Assert.Equal(expected, RecordingFiles.TrackFileName(new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local)));

    [Fact]
    public void UniquePathNeverNamesAnExistingFile()
    {
        string first = Path.Combine(folder, "TrackName_rec_12-18-26_01-05-09.wav");
        Assert.Equal(first, RecordingFiles.UniquePath(first));
        File.WriteAllBytes(first, [1]);
        string second = RecordingFiles.UniquePath(first);
        Assert.Equal(Path.Combine(folder, "TrackName_rec_12-18-26_01-05-09 (2).wav"), second);
        File.WriteAllBytes(second, [2]);
        // The question is again about the first path: the number is found by trying (2), then (3),
        // and is not stacked onto a numbered name.
        Assert.Equal(Path.Combine(folder, "TrackName_rec_12-18-26_01-05-09 (3).wav"), RecordingFiles.UniquePath(first));
    }

    [Fact]
    public void AtomicWriteReplacesOnlyWhenAskedAndLeavesNoTemporaryFile()
    {
        // The folder "sub" does not exist yet, so the write has to create it.
        string path = Path.Combine(folder, "sub", "take.wav");
        RecordingFiles.WriteAtomic(path, [1, 2, 3], overwrite: false);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));

        // A refused write must throw and leave the old bytes untouched.
        Assert.ThrowsAny<IOException>(() => RecordingFiles.WriteAtomic(path, [9], overwrite: false));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));

        RecordingFiles.WriteAtomic(path, [7], overwrite: true);
        Assert.Equal([7], File.ReadAllBytes(path));
        Assert.Equal(["take.wav"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// Null, empty, relative and folder paths give null, as does a control character inside the
    /// name. A trailing line break is trimmed and ".." is resolved.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("relative/take.wav", null)]
    [InlineData("/tmp/a\u0007b.wav", null)]
    [InlineData("/tmp/folder/", null)]
    [InlineData("/tmp/x/../take.wav\n", "/tmp/take.wav")]
    public void ExternalPathsAreChecked(string? input, string? expected)
    {
        // The expected values are Unix paths, so on Windows the cases pass unchecked.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Assert.Equal(expected, RecordingFiles.CleanExternalPath(input));
    }
}
