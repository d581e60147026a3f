using Quelmora.App.library;

namespace Quelmora.App.Tests.library;

/// <summary>A save dialog that answers from a function of the suggested name and remembers what it was asked.</summary>
public sealed class FixedSaveChoice(Func<string, SaveFileChoice> answer) : ISaveFileChooser
{
    public List<(string Title, string Name, string Type)> Asked { get; } = [];

    /// <summary>Answers as a desktop without a dialog does: the suggested name in <paramref name="folder"/>.</summary>
    public static FixedSaveChoice Into(string folder) => new(name => new SaveFileChoice(SaveChoiceKind.Automatic, Path.Combine(folder, name)));

    public SaveFileChoice ChooseSaveFile(string title, string fileName, string fileType)
    {
        Asked.Add((title, fileName, fileType));
        return answer(fileName);
    }

    public string ShowSaveFileDialog(string title, string fileName, string fileType) => ChooseSaveFile(title, fileName, fileType).Path;
}
