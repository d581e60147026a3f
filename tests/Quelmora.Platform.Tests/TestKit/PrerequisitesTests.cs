/*
 * Checks the messages with which Prerequisites reports a missing display or sound font.
 * Environment variables and file lookups are passed in as functions, so the results do not depend
 * on what is installed on the machine.
 */
using Quelmora.TestKit;

namespace Quelmora.Platform.Tests.TestKit;

public class PrerequisitesTests
{
    /// <summary>
    /// Each row holds DISPLAY, PATH, the files that exist and the expected text, null meaning
    /// nothing is missing. The second row passes with its tools spread over two folders; the third
    /// fails because xvfb-run is absent, and its empty DISPLAY counts as unset.
    /// </summary>
    public static TheoryData<string?, string, string[], string?> Displays() => new()
    {
        { ":0", "", [], null },
        { null, "/opt/x:/usr/bin", ["/usr/bin/Xvfb", "/usr/bin/xvfb-run", "/opt/x/xauth"], null },
        { "", "/usr/bin", ["/usr/bin/Xvfb", "/usr/bin/xauth"], "install Xvfb" },
        { null, "", [], "install Xvfb" },
        // A relative PATH entry is no place to find programs in.
        { null, "bin", ["bin/Xvfb", "bin/xvfb-run", "bin/xauth"], "install Xvfb" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void ADisplayIsThereWhenSetOrWhenXvfbCanMakeOne(string? display, string path, string[] files, string? expected)
    {
        string? missing = Prerequisites.CheckDisplay(
            name => name switch { "DISPLAY" => display, "PATH" => path, _ => null },
            files.Contains);
        // Off Linux no display is demanded, so every row must then give null.
        if (expected is null || !OperatingSystem.IsLinux())
        {
            Assert.Null(missing);
        }
        else
        {
            Assert.Contains(expected, missing, StringComparison.Ordinal);
            Assert.Contains("apt-get install xvfb", missing, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AMissingSoundFontNamesItsPackage()
    {
        Assert.Null(Prerequisites.CheckSoundFont(path => path == Prerequisites.SoundFontFile));
        Assert.Contains("timgm6mb-soundfont", Prerequisites.CheckSoundFont(_ => false), StringComparison.Ordinal);
    }
}
