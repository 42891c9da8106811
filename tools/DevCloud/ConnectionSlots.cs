namespace DevCloud;

/// <summary>
/// How many clients a websocket service serves at once: each admitted connection holds a slot
/// until it ends, and a client that finds none free is turned away, so the memory the service
/// holds for its clients has a ceiling however many connect.
/// </summary>
internal sealed class ConnectionSlots(int count)
{
    private int _free = count;

    /// <summary>A slot, to be disposed when the connection ends; null when every slot is taken.</summary>
    public Slot? TryTake()
    {
        if (Interlocked.Decrement(ref _free) >= 0)
        {
            return new Slot(this);
        }

        Interlocked.Increment(ref _free);
        return null;
    }

    internal sealed class Slot(ConnectionSlots owner) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
            {
                Interlocked.Increment(ref owner._free);
            }
        }
    }
}
