namespace VornLib;

/// <summary>
/// A first-in, first-out queue over a circular array (capacity 100, doubling when full), safe for any
/// number of threads: every operation holds the queue's lock. The lock is an auto-reset event, not
/// re-entrant and without an owner, so no operation takes it twice.
/// </summary>
public class ThreadSafeQueue<T> : IDisposable
{
    /// <summary>The message of the error raised when taking from an empty queue.</summary>
    public const string EmptyMessage = "队列已经空了";

    private const int InitialCapacity = 100;

    private readonly AutoResetEvent notice = new(true);
    private T[] ary = new T[InitialCapacity];
    private int front;
    private int rear;
    private int size;

    /// <summary>The number of elements.</summary>
    public int Count
    {
        get
        {
            Lock();
            try
            {
                return size;
            }
            finally
            {
                UnLock();
            }
        }
    }

    /// <summary>The length of the backing array; only grows.</summary>
    internal int Capacity => ary.Length;

    public void Enqueue(T t)
    {
        Lock();
        try
        {
            if (size == ary.Length)
            {
                DoubleSize();
            }

            ary[rear] = t;
            rear = (rear + 1) % ary.Length;
            size++;
        }
        finally
        {
            UnLock();
        }
    }

    public T Dequeue()
    {
        Lock();
        try
        {
            var t = Front();
            ary[front] = default!; // let the element go
            front = (front + 1) % ary.Length;
            size--;
            return t;
        }
        finally
        {
            UnLock();
        }
    }

    /// <summary>Drops every element; the capacity stays.</summary>
    public void Clear()
    {
        Lock();
        try
        {
            ary = new T[ary.Length];
            front = 0;
            rear = 0;
            size = 0;
        }
        finally
        {
            UnLock();
        }
    }

    public void Lock() => notice.WaitOne();

    public void UnLock() => notice.Set();

    public void Dispose()
    {
        notice.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The oldest element; the caller holds the lock.</summary>
    private protected T Front() => size == 0 ? throw new InvalidOperationException(EmptyMessage) : ary[front];

    /// <summary>Moves the elements, in queue order, into an array of twice the size; the caller holds the lock.</summary>
    private void DoubleSize()
    {
        var grown = new T[ary.Length * 2];
        for (var i = 0; i < size; i++)
        {
            grown[i] = ary[(front + i) % ary.Length];
        }

        ary = grown;
        front = 0;
        rear = size;
    }
}
