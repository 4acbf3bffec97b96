namespace Stillroom.Engine.Audio;

/// <summary>
/// A fixed queue of plain structs between exactly one writing thread and one reading thread, without locks and without
/// allocating: the writer only moves the tail and the reader only the head, each published with a volatile write.
/// A full ring refuses a write rather than wait (the writer is the game's frame; it must never block on the device).
/// </summary>
public sealed class CommandRing<T>
    where T : struct
{
    private readonly T[] items;
    private readonly int mask;
    private long head; // next to read; moved by the reader only
    private long tail; // next to write; moved by the writer only

    /// <param name="capacity">Rounded up to a power of two.</param>
    public CommandRing(int capacity)
    {
        var size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(2, capacity));
        items = new T[size];
        mask = size - 1;
    }

    public int Capacity => items.Length;

    /// <summary>Writes refused because the ring was full (read by the writer).</summary>
    public long Refused { get; private set; }

    /// <summary>The writer's side: false (and counted) when the reader has not made room.</summary>
    public bool TryWrite(in T item)
    {
        var t = tail;
        if (t - Volatile.Read(ref head) >= items.Length)
        {
            Refused++;
            return false;
        }

        items[t & mask] = item;
        Volatile.Write(ref tail, t + 1);
        return true;
    }

    /// <summary>The reader's side: the oldest item, or false when the ring is empty.</summary>
    public bool TryRead(out T item)
    {
        var h = head;
        if (h == Volatile.Read(ref tail))
        {
            item = default;
            return false;
        }

        var slot = h & mask;
        item = items[slot];
        items[slot] = default; // drops the references it held (a clip's samples) once read
        Volatile.Write(ref head, h + 1);
        return true;
    }
}
