using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.shell;

/// <summary>A minimal clickable: a click notification runs <see cref="onClick"/>.</summary>
public class MyButton : Behaviour
{
    public UICallbackList onClick = new();

    public void OnClick() => onClick.Execute(Log);
}

/// <summary>
/// A button on the toolkit's event trigger: while enabled, the trigger's click list calls <see cref="OnClick"/>.
/// </summary>
public abstract class AbstractKitButton : Behaviour
{
    public UIEventTrigger? trigger;
    public Action? cachedOnClickEvent;

    public override void Awake() => trigger = GetComponent<UIEventTrigger>();

    public override void OnEnable()
    {
        if (trigger is null)
        {
            return;
        }

        cachedOnClickEvent = OnClick;
        trigger.Clicked.Add(cachedOnClickEvent);
    }

    public override void OnDisable()
    {
        if (trigger is not null && cachedOnClickEvent is not null)
        {
            trigger.Clicked.Remove(cachedOnClickEvent);
        }
    }

    public abstract void OnClick();
}

/// <summary>
/// A component of which one instance lives for the process: the first one created (or made on demand by
/// <see cref="Instance"/>) is kept across scene loads; any later one destroys its own object at creation.
/// An instance whose object was destroyed (for example with its world) no longer counts. Main thread.
/// </summary>
public abstract class GenericSingletonClass<T> : Behaviour where T : GenericSingletonClass<T>, new()
{
    public static T? instance;

    public static T Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed)
            {
                instance = FindExisting() ?? new GameObject(typeof(T).Name).AddComponent<T>();
            }

            return instance;
        }
    }

    public override void Awake()
    {
        if (instance is not null && !instance.IsDestroyed && !ReferenceEquals(instance, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }

        instance = (T)this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private static T? FindExisting()
    {
        var engine = Engine.TryGetCurrent();
        if (engine is null)
        {
            return null;
        }

        foreach (Scene scene in new[] { engine.Scenes.ActiveScene, engine.Scenes.KeptScene })
        {
            foreach (GameObject root in scene.RootObjects)
            {
                if (root.GetComponentInChildren<T>() is { IsDestroyed: false } found)
                {
                    return found;
                }
            }
        }

        return null;
    }
}
