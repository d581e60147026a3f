/*
 * Checks how a save or open request becomes a chosen path on each desktop system, without ever
 * showing a real dialog. A temporary folder stands in for the helper search path, fake helper
 * scripts are put there by FakeHelper, and Linux builds a dialog that sees only that folder and
 * made-up environment variables. Most Linux tests pair it with a ScriptedRunner, which records the
 * calls and replies with prepared results; one test starts a real script. The remaining tests
 * cover the platform front, the Windows settings and the process runner itself.
 */
using Quelmora.App.library;
using Quelmora.Platform.Core;

namespace Quelmora.App.Tests.library;

public sealed class FileDialogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so helpers written by one case are not found by
    /// another, and Dispose removes the folder after each.
    /// </summary>
    private readonly string bin = Directory.CreateTempSubdirectory("quelmora-bin-").FullName;

    public void Dispose() => Directory.Delete(bin, recursive: true);

    private sealed class ScriptedRunner(params DialogProcessResult[] answers) : IDialogProcessRunner
    {
        /// <summary>
        /// Index of the next answer; it keeps growing past the end, and Run clamps it.
        /// </summary>
        private int next;

        public List<(string Executable, IReadOnlyList<string> Arguments)> Calls { get; } = [];

        public DialogProcessResult Run(string executable, IReadOnlyList<string> arguments)
        {
            Calls.Add((executable, arguments));
            // The last answer repeats once the list is used up: with two answers, calls one to
            // four get answers 0, 1, 1, 1. At least one answer is needed, because an empty list
            // gives index -1 and throws.
            return answers[Math.Min(next++, answers.Length - 1)];
        }
    }

    private string FakeHelper(string name, string body = "exit 0")
    {
        string path = Path.Combine(bin, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // A script can be started directly only with execute permission, and Unix file modes
        // cannot be set on Windows.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return path;
    }

    /// <summary>
    /// Variables other than the two named here read as unset, and the search path holds only the
    /// temporary folder, so the result does not depend on the session or helpers of the machine
    /// running the tests. A null runner makes the dialog start real processes.
    /// </summary>
    private LinuxFileDialog Linux(IDialogProcessRunner? runner, string desktop = "GNOME", string? display = ":0") =>
        new(runner, name => name switch
        {
            "DISPLAY" => display,
            "XDG_CURRENT_DESKTOP" => desktop,
            _ => null,
        }, searchPath: bin);

    /// <summary>
    /// Columns are helper, exit code, printed output, expected kind and expected path. The path
    /// loses its trailing newline and gains ".wav" when it has no extension, while a relative path
    /// counts as cancelled even though the helper exited with 0.
    /// </summary>
    public static TheoryData<string, int?, string, SaveChoiceKind, string> Answers => new()
    {
        { "zenity", 0, "/home/u/Music/take.wav\n", SaveChoiceKind.Chosen, "/home/u/Music/take.wav" },
        { "zenity", 0, "/home/u/Music/take\n", SaveChoiceKind.Chosen, "/home/u/Music/take.wav" }, // default extension
        { "zenity", 1, "", SaveChoiceKind.Cancelled, "" },
        { "zenity", 0, "relative.wav\n", SaveChoiceKind.Cancelled, "" }, // not a usable path
        { "kdialog", 0, "/tmp/k.wav\n", SaveChoiceKind.Chosen, "/tmp/k.wav" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void HelperAnswersBecomeChoices(string helper, int? exit, string output, SaveChoiceKind kind, string path)
    {
        // The helpers are shell scripts, so on Windows the test returns early and counts as
        // passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // The script only has to exist for the search to find it; the reply comes from the runner.
        FakeHelper(helper);
        var runner = new ScriptedRunner(new DialogProcessResult(exit, output));
        SaveFileChoice choice = Linux(runner).ChooseSaveFile("Save file...", "TrackName_x.wav", "wav");
        Assert.Equal(kind, choice.Kind);
        Assert.Equal(path, choice.Path);
    }

    [Fact]
    public void ZenityGetsTitleSuggestedNameAndFilterAsSeparateArguments()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string zenity = FakeHelper("zenity");
        // Exit code 1 means cancelled, which is enough here because only the recorded call is
        // examined.
        var runner = new ScriptedRunner(new DialogProcessResult(1, ""));
        Linux(runner).ChooseSaveFile("Save file...", "TrackName_rec; rm -rf ~.wav", "wav");
        (string exe, IReadOnlyList<string> args) = Assert.Single(runner.Calls);
        Assert.Equal(zenity, exe);
        Assert.Contains("--save", args);
        Assert.Contains("--title=Save file...", args);
        // The folder comes before the name, so only both ends are compared. The spaces and the
        // semicolon must survive inside this one argument.
        Assert.Contains(args, a => a.StartsWith("--filename=", StringComparison.Ordinal) && a.EndsWith("TrackName_rec; rm -rf ~.wav", StringComparison.Ordinal));
        Assert.Contains("--file-filter=Files(*.wav) | *.wav", args);
    }

    [Fact]
    public void KdePrefersKdialogAndABrokenHelperFallsThroughToTheNext()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string kdialog = FakeHelper("kdialog");
        string zenity = FakeHelper("zenity");
        // A null exit code means the helper could not be started, which moves the dialog on to the
        // next one; exit code 1 would have ended the search as a cancel.
        var runner = new ScriptedRunner(new DialogProcessResult(null, "cannot start"), new DialogProcessResult(0, "/tmp/z.wav"));
        SaveFileChoice choice = Linux(runner, desktop: "KDE").ChooseSaveFile("Save file...", "a.wav", "wav");
        Assert.Equal([kdialog, zenity], runner.Calls.Select(c => c.Executable));
        Assert.Equal(new SaveFileChoice(SaveChoiceKind.Chosen, "/tmp/z.wav"), choice);
    }

    [Fact]
    public void ARealHelperProcessReceivesItsArgumentsWithoutAShell()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // The fake zenity answers with the suggested path it was given, quotes and all.
        FakeHelper("zenity", "for a in \"$@\"; do case \"$a\" in --filename=*) printf '%s\\n' \"${a#--filename=}\";; esac; done");
        LinuxFileDialog dialog = Linux(runner: null);
        // A shell would turn $(echo no) into "no" and trip over the lone quote, so getting the
        // name back unchanged shows that none parsed it.
        SaveFileChoice choice = dialog.ChooseSaveFile("Save file...", "it's $(echo no) `x`.wav", "wav");
        Assert.Equal(SaveChoiceKind.Chosen, choice.Kind);
        Assert.Equal(Path.Combine(dialog.GetDefaultPath(), "it's $(echo no) `x`.wav"), choice.Path);
    }

    [Theory]
    [InlineData(null)] // no display: headless
    [InlineData(":0")] // display but no helper installed
    public void WithoutADialogTheDesktopSavesIntoTheMusicFolder(string? display)
    {
        // This path would turn up in the choice if a helper were run after all.
        var runner = new ScriptedRunner(new DialogProcessResult(0, "/never.wav"));
        var front = new FileDialog(RuntimePlatform.LinuxPlayer, Linux(runner, display: display), fallbackFolder: "/music/Quelmora");
        SaveFileChoice choice = front.ChooseSaveFile("Save file...", "TrackName_a.wav", "wav");
        Assert.Equal(new SaveFileChoice(SaveChoiceKind.Automatic, Path.Combine("/music/Quelmora", "TrackName_a.wav")), choice);
        Assert.Empty(runner.Calls);
    }

    [Fact]
    public void MacWithoutItsPanelLibraryFallsBackLikeLinuxAndPhonesHaveNoDialog()
    {
        Exception? reported = null;
        var mac = new FileDialog(RuntimePlatform.OSXPlayer, Linux(null, display: null), native: () => new OSXFileDialog(), fallbackFolder: "/m");
        // The handler has to be attached before the call, since the failure is reported during it
        // and the caller only sees the fallback choice.
        mac.NativeFailed += ex => reported = ex;
        Assert.Equal(SaveChoiceKind.Automatic, mac.ChooseSaveFile("Save file...", "t.wav", "wav").Kind);
        Assert.IsType<NotSupportedException>(reported);

        // A phone gives an empty path instead of falling back to a folder.
        Assert.Equal("", new FileDialog(RuntimePlatform.Android).ShowSaveFileDialog("Save file...", "t.wav", "wav"));
        Assert.Equal("", new FileDialog(RuntimePlatform.IPhonePlayer).ShowSaveFileDialog("Save file...", "t.wav", "wav"));
    }

    /// <summary>
    /// Only the settings objects are built and no dialog is opened, so this runs on any system.
    /// </summary>
    [Fact]
    public void WindowsDialogsAreConfiguredWithTitleFilterExtensionAndFolder()
    {
        var windows = new WindowsFileDialog();
        FileDialogSettings save = windows.ConfigureSave("Save file...", "TrackName_a.wav", "wav");
        Assert.Equal("Save file...", save.Title);
        Assert.Equal("Files(*.wav)|*.wav|All files(*.*)|*.*", save.Filter);
        Assert.Equal(".wav", save.DefaultExt);
        Assert.Equal(windows.GetDefaultPath() + Path.DirectorySeparatorChar, save.InitialDirectory);
        Assert.Equal("TrackName_a.wav", save.FileName);
        // An empty suggested name is replaced by "Record".
        Assert.Equal("Record", windows.ConfigureSave("t", "", "wav").FileName);

        FileDialogSettings open = windows.ConfigureOpen("Open");
        Assert.Equal("Wav Files(*.wav, *.mp3)|*.wav;*.mp3|All files(*.*)|*.*", open.Filter);
        Assert.False(open.Multiselect);
        // Each "|" becomes a NUL and two NULs close the list, as the native Windows dialog
        // expects: four parts give four terminators plus a final one.
        Assert.Equal("A\0*.a\0B\0*.*\0\0", WindowsFileDialog.NativeFilter("A|*.a|B|*.*"));
    }

    [Fact]
    public void TheRunnerStartsAHelperByItsAbsolutePathOnly()
    {
        // A bare name would be looked for in the current folder and the app's folder before the system's.
        DialogProcessResult bare = new DialogProcessRunner().Run("zenity", ["--version"]);

        // The refusal comes back as a result with no exit code rather than as an exception, the
        // same form as a helper that cannot start.
        Assert.Null(bare.ExitCode);
        Assert.Contains("absolute path", bare.Output, StringComparison.Ordinal);
    }
}
