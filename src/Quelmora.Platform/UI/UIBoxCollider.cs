using System.Numerics;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI;

/// <summary>
/// The area of an object that touches and the mouse can hit, in the object's local UI units. With
/// <see cref="FollowWidget"/> it always matches the widget on the same object. Disabled colliders are not hit.
/// </summary>
public sealed class UIBoxCollider : Behaviour
{
    public Vector2 Center;
    public Vector2 Size = new(100, 100);
    public bool FollowWidget = true;

    /// <summary>The hit rectangle (left, bottom, right, top) in local units.</summary>
    public Vector4 LocalRect
    {
        get
        {
            if (FollowWidget && GetComponent<UIWidget>() is { } w)
                return w.LocalRect;
            Vector2 h = Size * 0.5f;
            return new Vector4(Center.X - h.X, Center.Y - h.Y, Center.X + h.X, Center.Y + h.Y);
        }
    }

    /// <summary>Gives the object a collider that follows its widget, unless it has one.</summary>
    public static UIBoxCollider AddTo(GameObject go)
    {
        UIBoxCollider c = go.GetComponent<UIBoxCollider>() ?? go.AddComponent<UIBoxCollider>();
        if (go.GetComponent<UIWidget>() is { } w)
        {
            c.Size = w.Size;
            c.FollowWidget = true;
        }
        return c;
    }
}
