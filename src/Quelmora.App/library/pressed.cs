using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>Hides the panel on its parent object (alpha 0) when pressed; a release does nothing.</summary>
#pragma warning disable CS8981 // the component keeps its lower-case name
public sealed class pressed : Behaviour
#pragma warning restore CS8981
{
    public void OnPress(bool isdown)
    {
        if (isdown && Transform.Parent?.GetComponent<UIWidget>() is { } panel)
        {
            panel.Alpha = 0;
        }
    }
}
