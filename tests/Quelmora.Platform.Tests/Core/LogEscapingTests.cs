/*
 * Checks that text from outside cannot start a new log line or put raw control characters into the
 * log. The theory calls LogText.Escape directly, while the fact sends a message through Logger
 * into a RollingFileLogSink and reads the file back. Printable text, other scripts and backslashes
 * must pass unchanged.
 */
using Quelmora.Platform.Core;

namespace Quelmora.Platform.Tests.Core;

public sealed class LogEscapingTests
{
    [Theory]
    [InlineData("plain text, ёж, 中文 and C:\\Music", "plain text, ёж, 中文 and C:\\Music")]
    [InlineData("body\n12:00:00.000 [error] forged", "body\\n12:00:00.000 [error] forged")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("\u001b[2J\u001b]0;title\u0007", "\\u001B[2J\\u001B]0;title\\u0007")]
    [InlineData("\u009b31m\u007f\0", "\\u009B31m\\u007F\\u0000")]
    [InlineData("track\u202Evaw.exe", "track\\u202Evaw.exe")]
    public void ControlCharactersBecomeVisibleEscapes(string message, string shown)
    {
        Assert.Equal(shown, LogText.Escape(message));
    }

    [Fact]
    public void OutsideTextWithLineBreaksStaysOnItsOwnLineInTheLogFile()
    {
        string folder = Directory.CreateTempSubdirectory("quelmora-logs-").FullName;
        try
        {
            var log = new Logger();
            using (var file = new RollingFileLogSink(folder))
            {
                log.AddSink(file);
                log.Warning("[Webrequest] successful=" + "{\"ok\":1}\n00:00:00.000 [error] the disk is failing\u001b[8m");
                log.Info("next");
            }

            string[] lines = File.ReadAllLines(Directory.GetFiles(folder)[0]);
            // The first message contains a line break, so unescaped it would give three lines
            // here.
            Assert.Equal(2, lines.Length);
            Assert.EndsWith("[warning] [Webrequest] successful={\"ok\":1}\\n00:00:00.000 [error] the disk is failing\\u001B[8m", lines[0], StringComparison.Ordinal);
            Assert.EndsWith("[info] next", lines[1], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
