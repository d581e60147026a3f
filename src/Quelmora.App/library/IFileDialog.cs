namespace Quelmora.App.library;

/// <summary>A save dialog: the chosen full path, or the empty string when the user cancelled.</summary>
public interface IFileDialog
{
    string ShowSaveFileDialog(string title, string fileName, string fileType);
}

/// <summary>How a save target was found.</summary>
public enum SaveChoiceKind
{
    /// <summary>The user cancelled (or nothing could be asked on this platform): write nothing.</summary>
    Cancelled,

    /// <summary>The user picked the file in a dialog; replacing an existing file was their choice.</summary>
    Chosen,

    /// <summary>No dialog could be shown; the app picked a path in the default folder, which must not replace a file.</summary>
    Automatic,
}

/// <summary>The answer of a save dialog.</summary>
public readonly record struct SaveFileChoice(SaveChoiceKind Kind, string Path)
{
    public static SaveFileChoice Cancelled => new(SaveChoiceKind.Cancelled, "");

    public bool IsCancelled => Kind == SaveChoiceKind.Cancelled || Path.Length == 0;
}

/// <summary>A dialog that can say how its answer came about (see <see cref="SaveFileChoice"/>).</summary>
public interface ISaveFileChooser : IFileDialog
{
    SaveFileChoice ChooseSaveFile(string title, string fileName, string fileType);
}
