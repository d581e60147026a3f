/*
 * Starts the app on a preferences file with a duplicated key and checks that it exits normally,
 * reports the damage once, keeps one set-aside copy and leaves a readable prefs.json in its place.
 */
using Quelmora.TestKit;

namespace Quelmora.Desktop.Tests;

public sealed class DamagedPreferencesTests
{
    [NeedsFact(Need.Display)]
    public void TheAppStartsOnADamagedPreferencesFileAndSetsItAside()
    {
        string dir = Directory.CreateTempSubdirectory("quelmora-badprefs-").FullName;
        try
        {
            string data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            // Well-formed JSON with a key twice: a store that once stopped the app at every start.
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"int\": {\"reccc\": 0, \"reccc\": 1, \"Session\": 3}}");

            AppProcess.Result result = AppProcess.Run(["--quit-after", "2", "--data-dir", data]);

            Assert.False(result.TimedOut, result.Output);
            Assert.True(result.ExitCode == 0, result.Output);
            Assert.Single(result.Output.Split('\n'), line => line.Contains("is corrupt", StringComparison.Ordinal));
            Assert.Single(Directory.GetFiles(data, "prefs.json.corrupt-*"));
            // Reading throws if no prefs.json exists after the run. Only the presence of the
            // Session key is checked, not whether its value of 3 survived.
            Assert.Contains("\"Session\"", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
