using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI;

/// <summary>
/// An ordered list of callbacks a widget runs (clicks, value changes, tween ends). Callbacks added while the list
/// runs wait for the next run; removing one while running skips it. Copying an object tree re-points callbacks
/// whose targets are inside the copied tree. Main thread.
/// </summary>
public sealed class UICallbackList : ICopyRemappable
{
    private readonly List<Action> items = [];
    private Action[] running = [];
    private int depth;

    public int Count => items.Count;

    public void Add(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        items.Add(callback);
    }

    /// <summary>Adds the callback unless an equal delegate is already in the list.</summary>
    public void AddUnique(Action callback)
    {
        if (!items.Contains(callback))
            Add(callback);
    }

    /// <summary>Replaces every callback with this one.</summary>
    public void Set(Action callback)
    {
        items.Clear();
        Add(callback);
    }

    public bool Remove(Action callback) => items.Remove(callback);

    public void Clear() => items.Clear();

    public bool Contains(Action callback) => items.Contains(callback);

    /// <summary>Runs every callback in order. An exception is logged through <paramref name="log"/> (when given) and the rest still run.</summary>
    public void Execute(Logger? log = null)
    {
        if (items.Count == 0)
            return;
        Action[] snapshot = depth == 0 && running.Length >= items.Count ? running : new Action[items.Count];
        int n = items.Count;
        items.CopyTo(snapshot);
        depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                Action cb = snapshot[i];
                if (!items.Contains(cb))
                    continue;
                try
                {
                    cb();
                }
                catch (Exception ex) when (log is not null)
                {
                    log.Exception(ex, "UI callback");
                }
            }
        }
        finally
        {
            depth--;
            Array.Clear(snapshot, 0, n);
            if (depth == 0)
                running = snapshot;
        }
    }

    public object RemapForCopy(Func<object, object> remap)
    {
        var copy = new UICallbackList();
        foreach (Action cb in items)
            copy.items.Add((Action)remap(cb));
        return copy;
    }
}
