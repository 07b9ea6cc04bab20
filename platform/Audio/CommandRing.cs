namespace Velmora.Platform.Audio;

public enum AudioCommandKind : byte { Event, Parameter }

/// <summary>One instruction from the game to the mixer; names are already turned into the bank's indices.</summary>
public readonly record struct AudioCommand(AudioCommandKind Kind, int Index, float Value = 0f);

/// <summary>
/// The hand-over between the game's frame thread (the one producer) and the mixing side (the one consumer):
/// a ring of fixed-size commands, so nothing is allocated and neither side ever waits for the other.
/// The producer's writes become visible together at <see cref="Publish"/>, once per frame, so the mixer
/// never sees half a frame (an event without the mix values sent after it in the same frame).
/// </summary>
public sealed class CommandRing
{
    private readonly AudioCommand[] _slots;
    private readonly int _mask;
    private long _written;    // producer only
    private long _published;  // written by the producer, read by the consumer
    private long _read;       // written by the consumer, read by the producer

    public CommandRing(int capacity = 4096)
    {
        if (capacity < 2 || (capacity & (capacity - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(capacity), "a power of two");
        _slots = new AudioCommand[capacity];
        _mask = capacity - 1;
    }

    public int Capacity => _slots.Length;

    /// <summary>Commands refused because the consumer had fallen a whole ring behind.</summary>
    public long Dropped { get; private set; }

    /// <summary>Producer: queues a command for the next <see cref="Publish"/>. False (and counted) when the ring is full.</summary>
    public bool Write(in AudioCommand command)
    {
        if (_written - Volatile.Read(ref _read) >= _slots.Length)
        {
            Dropped++;
            return false;
        }
        _slots[_written & _mask] = command;
        _written++;
        return true;
    }

    /// <summary>Producer: hands every command written so far to the consumer at once.</summary>
    public void Publish() => Volatile.Write(ref _published, _written);

    /// <summary>Consumer: applies every published command in the order written. Returns how many.</summary>
    public int Drain(ICommandSink apply)
    {
        long read = _read, end = Volatile.Read(ref _published);
        for (long i = read; i < end; i++) apply.Apply(in _slots[i & _mask]);
        // The slots are free for the producer only once they have been read.
        Volatile.Write(ref _read, end);
        return (int)(end - read);
    }
}

/// <summary>What the consumer does with each command (an interface, not a delegate: draining makes no closure).</summary>
public interface ICommandSink
{
    void Apply(in AudioCommand command);
}
