/*
 * Ties a component to its owning object through one reference set by Attach, and forwards lookups,
 * messages, naming and engine access to that object.
 */
namespace Quelmora.Platform.Core;

/// <summary>A part of a <see cref="GameObject"/>. Created only through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component
{
    /// <summary>
    /// Null until Attach runs, so a subclass constructor cannot use any member that goes through
    /// GameObject; nothing in this class clears it on destruction.
    /// </summary>
    private GameObject? owner;

    public GameObject GameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// Not stored per component: setting it renames the owning object.
    /// </summary>
    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public Engine Engine => GameObject.Engine;

    /// <summary>True once the component (or its object) has been destroyed at a frame end.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    /// <summary>
    /// Lets callers such as Behaviour.Enabled test for an owner first, since reading GameObject
    /// without one throws.
    /// </summary>
    internal bool IsAttached => owner is not null;

    internal void Attach(GameObject gameObject) => owner = gameObject;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public void SendMessage(string method, object? argument = null) => GameObject.SendMessage(method, argument);

    /// <summary>
    /// Reads the field directly so that logging an unattached component does not throw; a Door on
    /// "Gate" gives "Gate (Door)".
    /// </summary>
    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
