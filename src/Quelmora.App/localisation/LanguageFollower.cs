using Quelmora.Platform.Core;

namespace Quelmora.App.localisation;

/// <summary>
/// Runs a component's relabelling after every language switch, on the component's own engine, while the component
/// is enabled: the owner calls <see cref="Enable"/> and <see cref="Disable"/> from its own hooks. A switch made
/// while it was disabled is caught up when it is enabled again. Main thread.
/// </summary>
internal sealed class LanguageFollower(Behaviour owner, Action relabel)
{
    private int seen = Localizator.LanguageGeneration;
    private bool listening;

    public void Enable()
    {
        if (!listening)
        {
            Localizator.LanguageChanged += OnChanged;
            listening = true;
        }

        if (seen != Localizator.LanguageGeneration)
        {
            OnChanged();
        }
    }

    public void Disable()
    {
        if (listening)
        {
            Localizator.LanguageChanged -= OnChanged;
            listening = false;
        }
    }

    private void OnChanged()
    {
        if (owner.IsDestroyed || !LocalizeUIText.OnOwnEngine(owner))
        {
            return;
        }

        seen = Localizator.LanguageGeneration;
        relabel();
    }
}
