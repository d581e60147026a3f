namespace Quelmora.Platform.Audio.Rendering;

/// <summary>
/// Bounded lock-free ring for one producer thread and one consumer thread. Slots are preallocated;
/// neither side allocates or waits. The producer sees false when the ring is full.
/// </summary>
internal sealed class SpscQueue<T>
    where T : struct
{
    private readonly T[] slots;
    private readonly int mask;
    private long head; // next slot to read, written by the consumer only
    private long tail; // next slot to write, written by the producer only

    public SpscQueue(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo < 2 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo));
        }

        slots = new T[capacityPowerOfTwo];
        mask = capacityPowerOfTwo - 1;
    }

    public int Capacity => slots.Length;

    /// <summary>Producer thread only.</summary>
    public bool TryEnqueue(in T item)
    {
        long t = tail;
        if (t - Volatile.Read(ref head) >= slots.Length)
        {
            return false;
        }

        slots[t & mask] = item;
        Volatile.Write(ref tail, t + 1);
        return true;
    }

    /// <summary>Consumer thread only. The slot is cleared so that it holds no references after use.</summary>
    public bool TryDequeue(out T item)
    {
        long h = head;
        if (h == Volatile.Read(ref tail))
        {
            item = default;
            return false;
        }

        ref T slot = ref slots[h & mask];
        item = slot;
        slot = default;
        Volatile.Write(ref head, h + 1);
        return true;
    }
}
