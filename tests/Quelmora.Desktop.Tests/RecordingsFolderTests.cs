using System.Buffers.Binary;
using System.Text.Json.Nodes;
using Quelmora.TestKit;

namespace Quelmora.Desktop.Tests;

/// <summary>
/// Where the real app puts takes that no dialog placed, seen through a take that a killed run left in its data
/// folder: the next start recovers it into the recordings folder of that run.
/// </summary>
public sealed class RecordingsFolderTests
{
    /// <summary>A take as a killed run leaves it: header sizes never written, a second of stereo, a torn last frame.</summary>
    private static void PlantKilledTake(string dataFolder)
    {
        string takes = Path.Combine(dataFolder, "takes");
        Directory.CreateDirectory(takes);
        byte[] bytes = new byte[44 + (48000 * 4) + 3];
        "RIFF"u8.CopyTo(bytes);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(22), 2);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), 48000);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 48000 * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(32), 4);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        File.WriteAllBytes(Path.Combine(takes, "take_20261218-130509_99999999.wav"), bytes);
    }

    private static string[] IndexedPaths(string dataFolder)
    {
        JsonNode prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(dataFolder, "prefs.json")))!;
        return [.. prefs["string"]!.AsObject().Where(p => p.Key.StartsWith("SavedSamplePath_", StringComparison.Ordinal)).Select(p => p.Value!.GetValue<string>())];
    }

    [NeedsTheory(Need.Display)]
    [InlineData(true)]
    [InlineData(false)]
    public void ANamedDataFolderKeepsTheRecordingsAndWithoutOneTheyGoToTheMusicFolder(bool ownDataFolder)
    {
        string home = Directory.CreateTempSubdirectory("quelmora-home-").FullName;
        try
        {
            string data = ownDataFolder ? Path.Combine(home, "isolated") : Path.Combine(home, ".local", "share", "Quelmora");
            PlantKilledTake(data);
            string[] args = ownDataFolder ? ["--quit-after", "120", "--data-dir", data] : ["--quit-after", "120"];
            using AppProcess.Running app = AppProcess.Start(args, new Dictionary<string, string>
            {
                ["HOME"] = home,
                ["XDG_DATA_HOME"] = "",
                ["XDG_MUSIC_DIR"] = "",
                ["XDG_CONFIG_HOME"] = "",
                ["SDL_AUDIO_DRIVER"] = "dummy",
            });

            // The take is listed (and the list saved) before the line is written; the run need not go on after it.
            bool told = app.WaitForOutput("Recovered a take", 120);
            AppProcess.Result result = app.WaitForExit(0);
            Assert.True(told, result.Output);

            string recordings = ownDataFolder ? Path.Combine(data, "Recordings") : Path.Combine(home, "Music", "Quelmora");
            string recovered = Assert.Single(Directory.GetFiles(recordings, "*.wav"));
            Assert.Equal(44 + (48000 * 4), new FileInfo(recovered).Length);
            Assert.Equal([recovered], IndexedPaths(data));
            Assert.Empty(Directory.GetFiles(Path.Combine(data, "takes")));

            // Nothing of the run lands outside its own folders.
            string[] written = [.. Directory.GetFiles(home, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(home, f))];
            string own = Path.GetRelativePath(home, data) + Path.DirectorySeparatorChar;
            Assert.All(written, f => Assert.True(f.StartsWith(own, StringComparison.Ordinal) || (!ownDataFolder && f.StartsWith("Music", StringComparison.Ordinal)), f));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
