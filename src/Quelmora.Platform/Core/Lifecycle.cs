/*
 * Drives behaviours through Awake, OnEnable, Start, the per-frame calls and OnDisable, using state
 * flags kept on the behaviour itself. Activate wakes and enables a behaviour, then queues it for
 * RunPendingStarts, or registers it at once if it has started before. Registration puts it only in
 * the lists whose method its type overrides, and RunUpdates walks one of those lists. The engine
 * calls Compact at the end of a frame, after the update passes, because it changes the positions
 * that behaviours store in Slots.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quelmora.Platform.Core;

/// <summary>
/// The engine's bookkeeping of behaviour callbacks: who is awake, enabled, started, and who gets which per-frame call.
/// Structural changes made during a frame's iteration take effect for the next pass (added entries) or at once
/// (removed entries become holes that are compacted at the frame end), so a steady frame allocates nothing.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// The slot numbers index both the lists array and Behaviour.Slots, so they must match the
    /// order in which the lists are created.
    /// </summary>
    internal const int UpdateSlot = 0;
    internal const int LateSlot = 1;
    internal const int FixedSlot = 2;

    /// <summary>
    /// Shared by all engines in the process, which may run on different threads, hence the
    /// concurrent dictionary. It saves repeating the reflection at each registration.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (bool Update, bool Late, bool Fixed)> Overrides = new();

    private readonly Engine engine;
    private readonly BehaviourList[] lists = [new(UpdateSlot), new(LateSlot), new(FixedSlot)];
    private readonly List<Behaviour> pendingStart = [];

    public Lifecycle(Engine engine)
    {
        this.engine = engine;
    }

    public int UpdateCount => lists[UpdateSlot].LiveCount;

    /// <summary>The behaviour's object became (or is) active: wake it, then enable it if it wants to be.</summary>
    public void Activate(Behaviour b)
    {
        if (b.DestroyPending && b.IsDestroyed)
        {
            return;
        }

        if (!b.Awoken)
        {
            // Set before the call so that an Awake that leads back here does not run twice; it
            // stays set even if Awake throws.
            b.Awoken = true;
            engine.Call(b, static x => x.Awake(), "Awake");
        }

        // Checked after Awake because Awake may have disabled the behaviour, switched its object
        // off or already enabled it through a nested call.
        if (b.Enabled && !b.EnabledState && b.GameObject.ActiveInHierarchy && !b.IsDestroyed)
        {
            b.EnabledState = true;
            engine.Call(b, static x => x.OnEnable(), "OnEnable");
            // OnEnable may have disabled the behaviour again; queuing or registering it then would
            // undo that.
            if (!b.EnabledState)
            {
                return;
            }

            if (b.Started)
            {
                Register(b);
            }
            else if (!b.StartQueued)
            {
                // Prevents a second entry when a behaviour is enabled, disabled and enabled again
                // before its Start.
                b.StartQueued = true;
                pendingStart.Add(b);
            }
        }
    }

    /// <summary>The behaviour's object left the active hierarchy.</summary>
    public void Deactivate(Behaviour b)
    {
        Disable(b);
        // Leaving the active hierarchy also stops the behaviour's routines, which Disable alone
        // does not do.
        engine.Routines.StopAll(b);
    }

    public void Disable(Behaviour b)
    {
        if (!b.EnabledState)
        {
            return;
        }

        // Cleared before the callback, so a nested Disable returns early and OnDisable runs once
        // for each OnEnable.
        b.EnabledState = false;
        Unregister(b);
        engine.Call(b, static x => x.OnDisable(), "OnDisable");
    }

    public void RunPendingStarts()
    {
        // Behaviours enabled by another's Start also start in this frame.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            Behaviour b = pendingStart[i];
            // Cleared even when the entry is skipped, so a behaviour disabled while waiting can
            // queue again when it is next enabled.
            b.StartQueued = false;
            if (!b.EnabledState || b.Started || b.IsDestroyed)
            {
                continue;
            }

            b.Started = true;
            engine.Call(b, static x => x.Start(), "Start");
            // Start may have disabled or destroyed the behaviour. If it was disabled and
            // re-enabled instead, Activate has already registered it, and the list ignores the
            // second Add.
            if (b.EnabledState && !b.IsDestroyed)
            {
                Register(b);
            }
        }

        pendingStart.Clear();
    }

    public void RunUpdates(int slot)
    {
        BehaviourList list = lists[slot];
        // Fixed at the start so that behaviours added during this pass wait for the next one.
        // Removal leaves a null, so positions below the count stay valid.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour? b = list[i];
            if (b is null)
            {
                continue;
            }

            try
            {
                switch (slot)
                {
                    case UpdateSlot: b.Update(); break;
                    case LateSlot: b.LateUpdate(); break;
                    default: b.FixedUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                engine.Log.Exception(ex, $"{b} {(slot == UpdateSlot ? "Update" : slot == LateSlot ? "LateUpdate" : "FixedUpdate")}");
            }
        }
    }

    public void Compact()
    {
        foreach (BehaviourList list in lists)
        {
            list.Compact();
        }
    }

    private void Register(Behaviour b)
    {
        (bool update, bool late, bool fix) = Overrides.GetOrAdd(b.GetType(), Inspect);
        if (update)
        {
            lists[UpdateSlot].Add(b);
        }

        if (late)
        {
            lists[LateSlot].Add(b);
        }

        if (fix)
        {
            lists[FixedSlot].Add(b);
        }
    }

    private void Unregister(Behaviour b)
    {
        foreach (BehaviourList list in lists)
        {
            list.Remove(b);
        }
    }

    private static (bool, bool, bool) Inspect(Type type)
    {
        // A method still declared by Behaviour was not overridden. A type overriding only
        // LateUpdate yields (false, true, false) and joins just the late list.
        static bool Overridden(Type t, string name) =>
            t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        return (Overridden(type, nameof(Behaviour.Update)), Overridden(type, nameof(Behaviour.LateUpdate)), Overridden(type, nameof(Behaviour.FixedUpdate)));
    }

    /// <summary>An ordered list with O(1) removal: removed entries leave holes until the frame end.</summary>
    private sealed class BehaviourList(int slot)
    {
        private readonly List<Behaviour?> items = [];
        private int holes;

        public int Count => items.Count;

        /// <summary>
        /// With five entries of which two are holes, this gives 3.
        /// </summary>
        public int LiveCount => items.Count - holes;

        public Behaviour? this[int index] => items[index];

        public void Add(Behaviour b)
        {
            // A listed behaviour stores its position in Slots and a negative value means it is not
            // listed, so a repeated Add does nothing.
            if (b.Slots[slot] >= 0)
            {
                return;
            }

            b.Slots[slot] = items.Count;
            items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            int index = b.Slots[slot];
            if (index < 0)
            {
                return;
            }

            items[index] = null;
            b.Slots[slot] = -1;
            holes++;
        }

        public void Compact()
        {
            if (holes == 0)
            {
                return;
            }

            // Moves the remaining entries down in order and updates their stored positions. For A,
            // hole, C: A stays at 0, C moves to 1, write ends at 2 and the last entry is cut.
            int write = 0;
            for (int read = 0; read < items.Count; read++)
            {
                Behaviour? b = items[read];
                if (b is null)
                {
                    continue;
                }

                b.Slots[slot] = write;
                items[write++] = b;
            }

            items.RemoveRange(write, items.Count - write);
            holes = 0;
        }
    }
}
