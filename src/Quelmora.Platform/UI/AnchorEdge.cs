using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI;

/// <summary>
/// One edge of a widget tied to another widget (or the UI root, or any object's position): the edge sits at
/// <see cref="Relative"/> along the target's span (0 = its left/bottom edge, 1 = its right/top edge) plus
/// <see cref="Absolute"/> UI units. An edge without a target is free.
/// </summary>
public struct AnchorEdge : ICopyRemappable
{
    public Transform? Target;
    public float Relative;
    public float Absolute;

    public AnchorEdge(Transform? target, float relative, float absolute)
    {
        Target = target;
        Relative = relative;
        Absolute = absolute;
    }

    public readonly bool IsSet => Target is not null && !Target.IsDestroyed;

    public readonly object RemapForCopy(Func<object, object> remap) =>
        new AnchorEdge(Target is null ? null : (Transform)remap(Target), Relative, Absolute);
}
