using Quelmora.TestKit;
using static Quelmora.Desktop.Tests.Input.Person;

namespace Quelmora.Desktop.Tests.Input;

/// <summary>
/// The notice of a saved take in the real window: record, stop, and its "Show in folder" hands the recordings folder
/// to the system's opener, found on the search path as the app finds it (here a script standing in for xdg-open).
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class SavedTakeNoticeTests
{
    [NeedsFact(Need.Display)]
    public void Show_in_folder_on_the_notice_opens_the_folder_the_take_was_saved_in()
    {
        Assert.True(TestDisplay.Ensure(), "an X display (or Xvfb) is needed");
        string dir = Directory.CreateTempSubdirectory("quelmora-notice-").FullName;
        try
        {
            string bin = Directory.CreateDirectory(Path.Combine(dir, "bin")).FullName;
            string opened = Path.Combine(dir, "opened");
            string opener = Path.Combine(bin, "xdg-open");
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\0' \"$@\" > '{opened}.part' && mv '{opened}.part' '{opened}'\n");
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            var environment = new Dictionary<string, string> { ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH") };
            using RealWindowApp app = RealWindowApp.Start(dir, environment);
            app.Settle();
            // Record a moment, stop; the pointer then rests where the notice comes, over the visualizer, which
            // holds the notice up for as long as this machine takes.
            Click(app.Input, 539, 251.5f);
            Pause(1);
            Click(app.Input, 539, 251.5f);
            (int px, int py) = Pixel(0, 36);
            app.Input.Move(px, py);
            Assert.True(app.WaitForLog("Recording saved: ", TimeSpan.FromSeconds(30)), app.LogText);
            Pause(1);
            Click(app.Input, 270, 36);
            Assert.True(SpinWait.SpinUntil(() => File.Exists(opened), TimeSpan.FromSeconds(30)), app.LogText);
            Assert.Equal(Path.Combine(app.DataFolder, "Recordings") + "\0", File.ReadAllText(opened));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
