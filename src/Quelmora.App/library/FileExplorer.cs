namespace Quelmora.App.library;

/// <summary>Base of the platform dialogs: open and save, the default file name and the default folder.</summary>
public abstract class FileExplorer
{
    /// <summary>The chosen file, or the empty string when cancelled.</summary>
    public virtual string ShowOpenFileDialog(string title, string fileType) => "";

    /// <summary>The chosen file, or the empty string when cancelled.</summary>
    public virtual string ShowSaveFileDialog(string title, string fileName, string fileType) => "";

    public string GetDefaultName() => "Record";

    /// <summary>The user's music folder.</summary>
    public string GetDefaultPath() => recording.RecordingFiles.MusicFolder();
}
