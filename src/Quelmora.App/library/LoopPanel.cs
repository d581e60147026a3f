using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// Shows and hides the loop panel without switching its object off, so the loop player (an audio source inside
/// the panel) keeps playing, and the space key keeps working, while the panel is out of sight. Main thread.
/// </summary>
public sealed class LoopPanel : Behaviour
{
    private shell.BackButton.Action? backAction;

    public bool Shown { get; private set; } = true;

    /// <summary>Makes the panel visible and touchable (the add-loop button sends this after activating it).</summary>
    public void Show() => Set(true);

    /// <summary>Makes the panel invisible and untouchable; playback goes on.</summary>
    public void Hide() => Set(false);

    private void Set(bool shown)
    {
        // While shown, back (Escape) hides the panel rather than acting on the screen below it.
        backAction ??= Hide;
        shell.BackButton.RemoveAction(backAction);
        if (shown && shell.BackButton.onBackPressed is not null)
        {
            shell.BackButton.AddAction(backAction);
        }

        Shown = shown;
        UIGroup group = GetComponent<UIGroup>() ?? GameObject.AddComponent<UIGroup>();
        group.Alpha = shown ? 1f : 0f;
        group.Interactable = shown;
    }
}
