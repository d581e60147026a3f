using Quelmora.Platform.Core;

namespace Quelmora.App.library;

/// <summary>
/// Save and open dialogs on Linux desktops through an installed helper: kdialog first on KDE, zenity
/// first elsewhere. Without a display or a helper, <see cref="Available"/> is false and the dialogs
/// answer <see cref="SaveFileChoice.Cancelled"/> with <see cref="Unavailable"/> set, so the caller can
/// pick a path itself. A helper that dies, or cannot reach the display, counts as unavailable too. A shown dialog
/// blocks the calling thread until the user answers: call it from a worker.
/// </summary>
public sealed class LinuxFileDialog : FileExplorer
{
    private readonly IDialogProcessRunner runner;
    private readonly Func<string, string?> getEnvironment;
    private readonly string? searchPath;

    public LinuxFileDialog(IDialogProcessRunner? runner = null, Func<string, string?>? getEnvironment = null, string? searchPath = null)
    {
        this.runner = runner ?? new DialogProcessRunner();
        this.getEnvironment = getEnvironment ?? Environment.GetEnvironmentVariable;
        this.searchPath = searchPath;
    }

    /// <summary>Set by the last call when no helper could show a dialog.</summary>
    public bool Unavailable { get; private set; }

    public bool HasDisplay =>
        !string.IsNullOrEmpty(getEnvironment("DISPLAY")) || !string.IsNullOrEmpty(getEnvironment("WAYLAND_DISPLAY"));

    /// <summary>The helpers to try, in order, with their full paths.</summary>
    public IReadOnlyList<(string Kind, string Path)> Helpers()
    {
        var found = new List<(string, string)>();
        if (!HasDisplay)
        {
            return found;
        }

        bool kde = (getEnvironment("XDG_CURRENT_DESKTOP") ?? "").Contains("KDE", StringComparison.OrdinalIgnoreCase);
        foreach (string kind in kde ? new[] { "kdialog", "zenity" } : ["zenity", "kdialog"])
        {
            if (SystemPrograms.Find(kind, searchPath ?? getEnvironment("PATH")) is { } path)
            {
                found.Add((kind, path));
            }
        }

        return found;
    }

    public bool Available => Helpers().Count > 0;

    public static IReadOnlyList<string> SaveArguments(string kind, string title, string suggestedPath, string fileType) => kind == "kdialog"
        ? ["--title", title, "--getsavefilename", suggestedPath, $"*.{fileType}|Files (*.{fileType})"]
        :
        [
            "--file-selection", "--save", "--confirm-overwrite", "--title=" + title, "--filename=" + suggestedPath,
            $"--file-filter=Files(*.{fileType}) | *.{fileType}", "--file-filter=All files | *",
        ];

    public static IReadOnlyList<string> OpenArguments(string kind, string title, string startFolder) => kind == "kdialog"
        ? ["--title", title, "--getopenfilename", startFolder, "*.wav *.mp3|Wav Files (*.wav, *.mp3)"]
        :
        [
            "--file-selection", "--title=" + title, "--filename=" + startFolder,
            "--file-filter=Wav Files(*.wav, *.mp3) | *.wav *.mp3", "--file-filter=All files | *",
        ];

    public override string ShowSaveFileDialog(string title, string fileName, string fileType) =>
        ChooseSaveFile(title, fileName, fileType).Path;

    public override string ShowOpenFileDialog(string title, string fileType) =>
        Ask(kind => OpenArguments(kind, title, GetDefaultPath() + Path.DirectorySeparatorChar), defaultExtension: null).Path;

    public SaveFileChoice ChooseSaveFile(string title, string fileName, string fileType)
    {
        string suggested = Path.Combine(GetDefaultPath(), string.IsNullOrEmpty(fileName) ? GetDefaultName() : fileName);
        return Ask(kind => SaveArguments(kind, title, suggested, fileType), "." + fileType);
    }

    private SaveFileChoice Ask(Func<string, IReadOnlyList<string>> arguments, string? defaultExtension)
    {
        Unavailable = false;
        foreach ((string kind, string path) in Helpers())
        {
            DialogProcessResult result = runner.Run(path, arguments(kind));
            switch (result.ExitCode)
            {
                case 0:
                    string? chosen = recording.RecordingFiles.CleanExternalPath(FirstLine(result.Output));
                    if (chosen is null)
                    {
                        return SaveFileChoice.Cancelled;
                    }

                    if (defaultExtension is not null && Path.GetExtension(chosen).Length == 0)
                    {
                        chosen += defaultExtension;
                    }

                    return new SaveFileChoice(SaveChoiceKind.Chosen, chosen);
                case 1 when !CouldNotShow(result):
                    // Both helpers exit with 1 when the user closes the dialog without choosing.
                    return SaveFileChoice.Cancelled;
                default:
                    // It did not start or could not open a window: try the next helper.
                    continue;
            }
        }

        Unavailable = true;
        return SaveFileChoice.Cancelled;
    }

    /// <summary>
    /// A helper that cannot reach the display also exits with 1 (GTK's "cannot open display"); that is no answer
    /// from the user, so the next helper or the automatic save follows instead of a silent cancel.
    /// </summary>
    private static bool CouldNotShow(DialogProcessResult result) =>
        result.Output.Length == 0 && result.Error.Contains("display", StringComparison.OrdinalIgnoreCase);

    private static string FirstLine(string output)
    {
        int end = output.IndexOfAny(['\r', '\n']);
        return end < 0 ? output : output[..end];
    }
}
