using System.Runtime.CompilerServices;

namespace Quelmora.Platform.Audio.Rendering;

/// <summary>
/// Main thread: the commands that did not fit into the full command ring, oldest first. A parameter write
/// whose parameter already has a write waiting takes that write's place (the newer value wins, and the
/// backlog does not grow while a knob keeps moving).
/// </summary>
internal sealed class CommandBacklog
{
    private readonly List<AudioCommand> items = [];
    private readonly Dictionary<ParameterKey, int> waiting = [];
    private int head;

    public int Count => items.Count - head;

    public AudioCommand Peek() => items[head];

    public void Add(in AudioCommand command)
    {
        if (KeyOf(command) is { } key)
        {
            waiting[key] = items.Count;
        }

        items.Add(command);
    }

    /// <summary>True when a write of the same parameter was waiting and now carries this one's value.</summary>
    public bool TryCoalesce(in AudioCommand command)
    {
        if (KeyOf(command) is not { } key || !waiting.TryGetValue(key, out int at))
        {
            return false;
        }

        AudioCommand merged = items[at];
        merged.Value = command.Value;
        merged.Flag |= command.Flag;
        items[at] = merged;
        return true;
    }

    public void DropOldest()
    {
        if (KeyOf(items[head]) is { } key && waiting.TryGetValue(key, out int at) && at == head)
        {
            waiting.Remove(key);
        }

        items[head] = default;
        head++;
        if (head == items.Count)
        {
            items.Clear();
            head = 0;
        }
        else if (head > 4096 && head * 2 > items.Count)
        {
            // Compact now and then so that a long backlog does not keep its consumed front.
            items.RemoveRange(0, head);
            foreach (ParameterKey k in waiting.Keys.ToArray())
            {
                waiting[k] -= head;
            }

            head = 0;
        }
    }

    private static ParameterKey? KeyOf(in AudioCommand c) => c.Kind switch
    {
        AudioCommandKind.SetParameter when c.Effect is not null => new ParameterKey(c.Effect, c.Index),
        AudioCommandKind.SetTargetParameter when c.Target is not null => new ParameterKey(c.Target, c.Index),
        _ => null,
    };

    /// <summary>One parameter of one audio-thread object, compared by reference.</summary>
    private readonly struct ParameterKey(object owner, int index) : IEquatable<ParameterKey>
    {
        private readonly object owner = owner;
        private readonly int index = index;

        public bool Equals(ParameterKey other) => ReferenceEquals(owner, other.owner) && index == other.index;

        public override bool Equals(object? obj) => obj is ParameterKey k && Equals(k);

        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(owner), index);
    }
}
