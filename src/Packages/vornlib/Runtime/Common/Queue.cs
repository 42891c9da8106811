namespace VornLib;

/// <summary>The thread-safe queue with a look at its oldest element.</summary>
public class Queue<T> : ThreadSafeQueue<T>
{
    /// <summary>The oldest element, left in place; an empty queue raises "队列已经空了".</summary>
    public T Peek()
    {
        Lock();
        try
        {
            return Front();
        }
        finally
        {
            UnLock();
        }
    }
}
