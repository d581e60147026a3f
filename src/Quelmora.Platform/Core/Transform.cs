/*
 * Keeps the parent links and sibling order of an object tree, and turns each node's local pose
 * into world values. Only the local position, rotation and scale are stored; world values are
 * worked out on each read by recursing through the parents, so their cost grows with depth. A
 * change of pose, parent or sibling order ends in Touch, which bumps Version down the whole
 * subtree. A transform without a parent is listed among the scene's roots, so root order and root
 * membership go through GameObject instead of a child list.
 */
using System.Collections;
using System.Numerics;

namespace Quelmora.Platform.Core;

/// <summary>
/// Position, rotation and scale relative to the parent, and the ordered list of children.
/// Every object has exactly one, created with it.
/// </summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public Transform Root => Parent is null ? this : Parent.Root;

    public int ChildCount => children.Count;

    /// <summary>Bumps whenever this transform or any ancestor moves; lets caches know when to recompute.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            // Assigning an equal value leaves Version alone, so caches below this transform stay
            // valid.
            if (localPosition != value)
            {
                localPosition = value;
                Touch();
            }
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            if (localRotation != value)
            {
                localRotation = value;
                Touch();
            }
        }
    }

    /// <summary>Rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (localScale != value)
            {
                localScale = value;
                Touch();
            }
        }
    }

    /// <summary>
    /// With row vectors the leftmost matrix acts first: scale, then rotate, then move. With scale
    /// 2, no rotation and position (5, 0, 0), the local point (1, 0, 0) becomes (7, 0, 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Maps this transform's local space to world space (row vectors, System.Numerics order).</summary>
    public Matrix4x4 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    /// <summary>
    /// A zero scale on any axis, here or in an ancestor, leaves no inverse; the identity is
    /// returned then, so world points pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right operand first, the reverse of the matrix order
        // above: the local turn, then the parent's.
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>
    /// Multiplies the scales per axis and ignores rotation, so it is exact only while the axes line
    /// up. Under a parent scaled (2, 1, 1), a child of scale 1 turned 90 degrees about z reports x
    /// = 2, though its x axis lies along the parent's unscaled y.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => Parent is null ? GameObject.SceneRootIndex() : Parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            GameObject.SetSceneRootIndex(index);
            return;
        }

        List<Transform> list = Parent.children;
        RemoveNearEnd(list, this);
        // The index counts positions after the removal: in [A, B, C], moving A to 1 gives [B, A,
        // C]. Clamping lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Parent.Touch();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Re-parents this transform; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        // Starts at the new parent itself, so parenting to self is refused too. It runs before
        // anything changes, so a throw leaves the tree intact.
        for (Transform? t = parent; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, this))
            {
                throw new InvalidOperationException($"cannot parent {Name} under its own descendant");
            }
        }

        // World pose and active state depend on the old ancestors, so they are read before the
        // links change.
        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;
        bool wasActive = GameObject.ActiveInHierarchy;

        if (Parent is null)
        {
            GameObject.LeaveSceneRoots();
        }
        else
        {
            RemoveNearEnd(Parent.children, this);
        }

        Parent = parent;
        if (parent is null)
        {
            GameObject.JoinSceneRoots(GameObject.Scene);
        }
        else
        {
            parent.children.Add(this);
            GameObject.MoveToScene(parent.GameObject.Scene);
        }

        // Position and Rotation convert through the new Parent, which must be set by now. Scale is
        // not adjusted, so world size can change.
        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }

        // Needed even if the pose setters ran, since they skip equal values while the ancestors
        // have changed.
        Touch();
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Finds a descendant by name, or by a path of names separated by '/'. Inactive children count.</summary>
    public Transform? Find(string nameOrPath)
    {
        Transform? current = this;
        // Each part is matched against direct children only, the first in sibling order winning; a
        // deeper object needs its full path, such as "Arm/Hand".
        foreach (string part in nameOrPath.Split('/'))
        {
            if (current is null)
            {
                return null;
            }

            Transform? next = null;
            foreach (Transform child in current.children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// Enumerates the live list, so re-parenting or reordering children inside a foreach makes its
    /// next step throw.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => children.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal List<Transform> ChildList => children;

    /// <summary>
    /// Removes one entry, searching from the end: objects are mostly moved or removed soon after they were added, and
    /// lists are mostly emptied last first, so the search is short where it matters.
    /// </summary>
    internal static void RemoveNearEnd<T>(List<T> list, T item)
        where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Re-parents without activation callbacks (used while a copied tree is assembled).</summary>
    internal void SetParentSilently(Transform parent)
    {
        // Unlike SetParent, this has no descendant check and no early exit: the caller must pass a
        // parent outside this subtree, and passing the current parent moves this to the end of its
        // children.
        if (Parent is null)
        {
            GameObject.LeaveSceneRoots();
        }
        else
        {
            RemoveNearEnd(Parent.children, this);
        }

        Parent = parent;
        parent.children.Add(this);
        GameObject.MoveToScene(parent.GameObject.Scene);
        Touch();
    }

    internal void CopyPoseFrom(Transform other)
    {
        // Writes the fields directly so the subtree is walked once, not up to three times.
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        Touch();
    }

    private void Touch()
    {
        Version++;
        foreach (Transform child in children)
        {
            child.Touch();
        }
    }

    private static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        // Roll (z) first, then pitch (x), then yaw (y).
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        const float toDeg = 180f / MathF.PI;
        // Inverse of FromEuler.
        float sinX = 2f * ((q.W * q.X) - (q.Y * q.Z));
        // Rounding can push the sine just past 1, where Asin gives NaN, so it is pinned to 90
        // degrees. Pitch stays within 90 degrees either way, so angles may read back differently:
        // (120, 0, 0) returns about (60, 180, 180), the same rotation.
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
        float z = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        return new Vector3(Wrap(x * toDeg), Wrap(y * toDeg), Wrap(z * toDeg));
    }

    private static float Wrap(float degrees)
    {
        // The remainder keeps the sign of its input: -90 stays -90 and becomes 270, while 725
        // gives 5.
        float d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }
}
