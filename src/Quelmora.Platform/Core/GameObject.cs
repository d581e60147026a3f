/*
 * Holds one node's components and its two active states: the object's own switch and the cached
 * result of combining it with its ancestors. A new object joins the roots of the engine's active
 * scene, and attaching components or changing the active state hands behaviours to Lifecycle,
 * which runs their callbacks. A state change enters through SetActive or a destruction, passes
 * through OnHierarchyActiveMaybeChanged and spreads down the tree in RefreshActive. Destroy leaves
 * the work to the engine: once due, a component is marked pending and hidden from the lookups here
 * while it still sits in the list.
 */
using System.Reflection;

namespace Quelmora.Platform.Core;

/// <summary>
/// A named node of the scene tree: an active flag, a <see cref="Core.Transform"/> and components.
/// Main thread only.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    /// <summary>
    /// Cached so that reads need no walk up the tree. It must be refreshed whenever activeSelf or
    /// an ancestor's state changes, which RefreshActive does.
    /// </summary>
    private bool activeInHierarchy;

    /// <summary>
    /// Needs a current engine: Engine.Current throws InvalidOperationException when the thread has
    /// none and no process default is set.
    /// </summary>
    public GameObject(string name = "GameObject")
        : this(name, Engine.Current)
    {
    }

    public GameObject(string name, Engine engine)
    {
        Name = name;
        Engine = engine;
        Scene = engine.Scenes.ActiveScene;
        Transform = new Transform();
        Transform.Attach(this);
        // The transform goes straight into the list, so it is the first component and does not
        // count towards ComponentsVersion.
        components.Add(Transform);
        Scene.Roots.Add(this);
        // Set directly because a new root has no parent and activeSelf starts true; there are no
        // behaviours yet to notify.
        activeInHierarchy = true;
    }

    public string Name { get; set; }

    public Engine Engine { get; }

    public Scene Scene { get; private set; }

    public Transform Transform { get; }

    /// <summary>Free text the app may use to classify objects.</summary>
    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => activeSelf;

    /// <summary>Active and every ancestor active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>
    /// A live view of the list, not a copy: it also shows components with DestroyPending set, which
    /// the GetComponent methods skip.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Bumps whenever a component is added or removed.</summary>
    public int ComponentsVersion { get; private set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        // Read before the switch flips, because RefreshActive runs callbacks only when the old and
        // new hierarchy states differ. Under an inactive parent both are false, so only activeSelf
        // changes.
        bool was = activeInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>
    /// The type must be a concrete Component other than Transform, and it needs a public
    /// parameterless constructor for Activator to call.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        }

        return Attach((Component)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
        {
            // A component due for destruction stays listed until the end of the frame, so the
            // pending check keeps callers from picking up one that is about to go.
            if (c is T t && !c.DestroyPending)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
        {
            if (type.IsInstanceOfType(c) && !c.DestroyPending)
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        CollectComponents(found);
        return [.. found];
    }

    /// <summary>Adds this object's components of type T to a list the caller keeps (no allocation).</summary>
    public void CollectComponents<T>(List<T> into) where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && !c.DestroyPending)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>
    /// Searches depth first, this object before its children. Unless inactive objects are included,
    /// an inactive object ends the search of its whole subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (Transform child in Transform.ChildList)
        {
            T? found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return [.. found];
    }

    /// <summary>
    /// Starts with this object itself and then climbs to the root, whether or not the objects on
    /// the way are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Calls the method of that name on every component of this object (with the argument when the method takes one).
    /// A missing receiver is no error; an exception in a receiver is logged and the others still run.
    /// </summary>
    public void SendMessage(string method, object? argument = null)
    {
        if (IsDestroyed)
        {
            return;
        }

        int count = components.Count;
        // The count taken up front keeps components added by a receiver from getting this message;
        // the second bound guards against the list shrinking during a call.
        for (int i = 0; i < count && i < components.Count; i++)
        {
            Component c = components[i];
            MethodInfo? m = MessageTable.Find(c.GetType(), method, argument);
            if (m is null)
            {
                continue;
            }

            try
            {
                m.Invoke(c, m.GetParameters().Length == 0 ? null : [argument]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Reflection wraps whatever the receiver threw, so the inner exception is logged
                // to show the real failure.
                Engine.Log.Exception(ex.InnerException, $"message {method} to {c}");
            }
            catch (ArgumentException ex)
            {
                // Invoke throws this itself when the argument does not fit the method's parameter;
                // the receiver has not run then.
                Engine.Log.Exception(ex, $"message {method} to {c}");
            }
        }
    }

    /// <summary>The first active object with this name, or with this path of names from a root ("a/b/c").</summary>
    public static GameObject? Find(string name) => Engine.Current.FindObject(name);

    /// <summary>Destroys an object or a component at the end of this frame, or after a delay in game seconds.</summary>
    public static void Destroy(object? target, float delaySeconds = 0f)
    {
        switch (target)
        {
            case GameObject go:
                go.Engine.ScheduleDestroy(go, delaySeconds);
                break;
            // Must stand before the Component case, which would otherwise accept a transform. Null
            // and unattached components match no case and are ignored.
            case Core.Transform:
                throw new InvalidOperationException("a transform cannot be destroyed; destroy its object");
            case Component c when c.IsAttached:
                c.Engine.ScheduleDestroy(c, delaySeconds);
                break;
        }
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject)
    {
        // Scene lists hold only roots, so the whole tree containing the object moves, not just the
        // object passed in.
        GameObject root = gameObject.Transform.Root.GameObject;
        root.MoveToScene(root.Engine.Scenes.KeptScene);
    }

    /// <summary>
    /// Copies an object tree with its components and their field values; references to objects and components
    /// inside the copied tree point at the copies. The copy gets its callbacks as a new object would.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        ObjectCopier.Copy(original, parent);

    public override string ToString() => Name;

    internal Component Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"object {Name} is destroyed");
        }

        // The component is linked and listed before Activate, so its Awake can already reach this
        // object and find the component here. On an inactive object Awake waits until the object
        // becomes active.
        component.Attach(this);
        components.Add(component);
        ComponentsVersion++;
        if (component is Behaviour b && activeInHierarchy)
        {
            Engine.Lifecycle.Activate(b);
        }

        return component;
    }

    /// <summary>
    /// Skips Lifecycle, so a behaviour added this way gets no Awake or OnEnable until a later
    /// activation such as ActivateTreeAfterCopy.
    /// </summary>
    internal void AttachWithoutCallbacks(Component component)
    {
        component.Attach(this);
        components.Add(component);
        ComponentsVersion++;
    }

    internal void RemoveComponent(Component component)
    {
        if (components.Remove(component))
        {
            ComponentsVersion++;
        }
    }

    /// <summary>
    /// Changes the switch but not the cached state. The caller must follow with
    /// OnHierarchyActiveMaybeChanged, passing the earlier hierarchy state, as the engine does when
    /// destroying a tree so that OnDisable runs.
    /// </summary>
    internal void SetActiveWithoutCallbacks(bool value) => activeSelf = value;

    internal void OnHierarchyActiveMaybeChanged(bool was)
    {
        // A root has no parent to hold it back, so its own switch alone decides.
        bool parentActive = Transform.Parent?.GameObject.activeInHierarchy ?? true;
        RefreshActive(parentActive, was);
    }

    /// <summary>
    /// Forces the old state to false so that an active copy counts as newly activated and its
    /// behaviours wake. Descendants are compared with their own cached flags, so those must be
    /// false too, as MarkTreeInactive leaves them; a child still marked active would be skipped.
    /// </summary>
    internal void ActivateTreeAfterCopy()
    {
        activeInHierarchy = false;
        OnHierarchyActiveMaybeChanged(false);
    }

    /// <summary>
    /// Clears only the cached flags, with no callbacks. The activeSelf values stay, so a later
    /// refresh can work out which objects become active.
    /// </summary>
    internal void MarkTreeInactive()
    {
        activeInHierarchy = false;
        foreach (Transform child in Transform.ChildList)
        {
            child.GameObject.MarkTreeInactive();
        }
    }

    /// <summary>
    /// Gives -1 when the object is not among its scene's roots.
    /// </summary>
    internal int SceneRootIndex() => Scene.Roots.IndexOf(this);

    internal void SetSceneRootIndex(int index)
    {
        Transform.RemoveNearEnd(Scene.Roots, this);
        // The clamp uses the count after removal. With three roots and index 5, two remain, so the
        // object goes in at 2, the end.
        Scene.Roots.Insert(Math.Clamp(index, 0, Scene.Roots.Count), this);
    }

    internal void LeaveSceneRoots() => Transform.RemoveNearEnd(Scene.Roots, this);

    /// <summary>
    /// Updates the scene of this object alone; unlike MoveToScene it leaves descendants as they
    /// are.
    /// </summary>
    internal void JoinSceneRoots(Scene scene)
    {
        Scene = scene;
        scene.Roots.Add(this);
    }

    internal void MoveToScene(Scene scene)
    {
        // Only a root has an entry to move between root lists; a child just has its subtree's
        // scene reference updated.
        if (Transform.Parent is null && !ReferenceEquals(scene, Scene))
        {
            Transform.RemoveNearEnd(Scene.Roots, this);
            scene.Roots.Add(this);
        }

        SetSceneRecursive(scene);
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        CollectComponents(into);
        foreach (Transform child in Transform.ChildList)
        {
            child.GameObject.CollectInChildren(into, includeInactive);
        }
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (Transform child in Transform.ChildList)
        {
            child.GameObject.SetSceneRecursive(scene);
        }
    }

    private void RefreshActive(bool parentActive, bool was)
    {
        bool now = activeSelf && parentActive && !IsDestroyed;
        // Children depend on this object only through its hierarchy state, so when that is
        // unchanged the subtree needs no visit.
        if (now == was)
        {
            activeInHierarchy = now;
            return;
        }

        // Stored before the callbacks, because Lifecycle.Activate reads ActiveInHierarchy before
        // enabling a behaviour.
        activeInHierarchy = now;
        Lifecycle lifecycle = Engine.Lifecycle;
        // Indexed rather than foreach because a callback may add components, which would
        // invalidate an enumerator. Meeting such a component again is harmless, since Activate
        // skips steps already done.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                if (now)
                {
                    lifecycle.Activate(b);
                }
                else
                {
                    lifecycle.Deactivate(b);
                }
            }

            if (activeInHierarchy != now)
            {
                // A callback toggled this object again; that call has already settled the rest.
                return;
            }
        }

        List<Transform> children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].GameObject;
            // If this object goes inactive, a child whose own switch is off was false and stays
            // false, so it stops there; a child that was active turns false and passes the change
            // on.
            child.RefreshActive(now, child.activeInHierarchy);
        }
    }
}
