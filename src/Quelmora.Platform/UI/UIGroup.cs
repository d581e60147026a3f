using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI;

/// <summary>
/// Transparency and interactivity for a whole subtree: <see cref="Alpha"/> multiplies into every widget under the
/// object; with <see cref="Interactable"/> (or <see cref="BlocksRaycasts"/>) off nothing under it can be touched.
/// </summary>
public sealed class UIGroup : Behaviour
{
    public float Alpha = 1;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}
