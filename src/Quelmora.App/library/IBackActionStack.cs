namespace Quelmora.App.library;

/// <summary>The process-wide back-action stack as the file browser uses it: push an action for the back key.</summary>
public interface IBackActionStack
{
    void AddAction(Action action);
}
