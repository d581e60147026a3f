namespace Quelmora.App.shell;

/// <summary>
/// The back action a panel or popup keeps on the back-action stack while it is open. It is pushed at most once, and
/// when the panel closes it leaves the stack wherever it is, whoever closed the panel (back, its own button, a tap
/// outside, another part of the app), so panels that close out of order never take each other's actions. Main thread.
/// </summary>
public sealed class BackEntry
{
    private readonly BackButton.Action action;

    public BackEntry(BackButton.Action action) => this.action = action;

    /// <summary>Whether the action is on the stack now (a scene start that resets the stack takes it off too).</summary>
    public bool IsPushed => BackButton.onBackPressed?.Contains(action) == true;

    /// <summary>Puts the action on top of the stack unless it is on it already.</summary>
    public void Push()
    {
        if (!IsPushed)
        {
            BackButton.AddAction(action);
        }
    }

    /// <summary>Takes the action off the stack; nothing when it is not on it.</summary>
    public void Pop() => BackButton.RemoveAction(action);
}
