using Quelmora.App.recording;
using Quelmora.Platform.Core;

namespace Quelmora.App.library;

/// <summary>
/// The one front for save dialogs. Windows shows the common dialog; macOS the "FilePanel" panel;
/// Linux (and macOS without that library) a zenity or kdialog dialog. When no dialog can be shown on
/// a desktop, the take goes straight into the run's recordings folder (the music folder's "Quelmora"
/// sub-folder, or the named data folder's) under a name that replaces nothing. Phones have no dialog: the
/// empty string. A shown dialog blocks its caller until answered: the save asks from a worker thread.
/// </summary>
public sealed class FileDialog : ISaveFileChooser
{
    private static FileDialog? fileDialog;
    private readonly string? fixedFallback;

    public FileDialog(RuntimePlatform platform, LinuxFileDialog? linux = null, Func<FileExplorer>? native = null, string? fallbackFolder = null)
    {
        Platform = platform;
        Linux = linux ?? new LinuxFileDialog();
        Native = native ?? (() => platform == RuntimePlatform.WindowsPlayer ? new WindowsFileDialog() : new OSXFileDialog());
        fixedFallback = fallbackFolder;
    }

    public RuntimePlatform Platform { get; }

    public LinuxFileDialog Linux { get; }

    /// <summary>Makes the platform's own dialog (Windows or macOS).</summary>
    public Func<FileExplorer> Native { get; }

    private static readonly AsyncLocal<string?> CallerFallback = new();

    /// <summary>
    /// Where a take goes when no dialog can be shown: the given folder, else the one the asking save named (see
    /// <see cref="AskFor"/>), else the current run's recordings folder.
    /// </summary>
    public string FallbackFolder => fixedFallback ?? CallerFallback.Value ?? RecordingFiles.RecordingsFolder(Engine.TryGetCurrent()?.Application);

    /// <summary>
    /// Called by a save on the worker thread that asks: the helpers it starts are <paramref name="owner"/>'s (closed
    /// with it at quit), and a take that no dialog placed goes to <paramref name="fallbackFolder"/>.
    /// </summary>
    public static void AskFor(object owner, string fallbackFolder)
    {
        DialogProcessRunner.StartFor(owner);
        CallerFallback.Value = fallbackFolder;
    }

    /// <summary>Reported when the native dialog failed and the next way was taken.</summary>
    public event Action<Exception>? NativeFailed;

    /// <summary>The single dialog front for the current engine's platform, made on first use.</summary>
    public static FileDialog GetFileDialog() =>
        fileDialog ??= new FileDialog(Engine.TryGetCurrent()?.Application.Platform ?? RuntimePlatform.LinuxPlayer);

    /// <summary>Closes the helper dialogs that <paramref name="owner"/> still has open (at quit).</summary>
    public static void CloseOpenDialogs(object owner) => DialogProcessRunner.CloseAll(owner);

    public string ShowSaveFileDialog(string title, string fileName, string fileType) =>
        ChooseSaveFile(title, fileName, fileType).Path;

    public SaveFileChoice ChooseSaveFile(string title, string fileName, string fileType)
    {
        switch (Platform)
        {
            case RuntimePlatform.Android:
            case RuntimePlatform.IPhonePlayer:
                return SaveFileChoice.Cancelled;
            case RuntimePlatform.WindowsPlayer:
            case RuntimePlatform.OSXPlayer:
                try
                {
                    string path = Native().ShowSaveFileDialog(title, fileName, fileType);
                    return string.IsNullOrEmpty(path) ? SaveFileChoice.Cancelled : new SaveFileChoice(SaveChoiceKind.Chosen, path);
                }
                catch (Exception ex) when (ex is NotSupportedException or DllNotFoundException or EntryPointNotFoundException or IOException)
                {
                    NativeFailed?.Invoke(ex);
                    return AskLinuxOrFallback(title, fileName, fileType);
                }

            default:
                return AskLinuxOrFallback(title, fileName, fileType);
        }
    }

    private SaveFileChoice AskLinuxOrFallback(string title, string fileName, string fileType)
    {
        SaveFileChoice choice = Linux.ChooseSaveFile(title, fileName, fileType);
        if (!Linux.Unavailable)
        {
            return choice;
        }

        string name = string.IsNullOrEmpty(fileName) ? Linux.GetDefaultName() + "." + fileType : fileName;
        return new SaveFileChoice(SaveChoiceKind.Automatic, Path.Combine(FallbackFolder, name));
    }
}
