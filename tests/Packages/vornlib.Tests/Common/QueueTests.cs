/*
 * Tests the library's own queue and its thread-safe variant: order, growth, errors when empty,
 * clearing and parallel writes. The capacity checks rest on a start of 100 that doubles when full.
 */
namespace VornLib.Tests.Common;

public class QueueTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(37)]
    public void Growing_past_100_keeps_every_element_in_order_also_after_wrapping(int takenFirst)
    {
        // With 37 elements taken first, the next 101 run past the end of the 100 slots and wrap,
        // so growing must put them back in order.
        using var queue = new ThreadSafeQueue<int>();
        var next = 0;
        var expected = next;
        for (var i = 0; i < takenFirst; i++)
        {
            queue.Enqueue(next++);
        }

        for (var i = 0; i < takenFirst; i++)
        {
            Assert.Equal(expected++, queue.Dequeue());
        }

        for (var i = 0; i < 101; i++)
        {
            queue.Enqueue(next++);
        }

        Assert.Equal(200, queue.Capacity);
        Assert.Equal(101, queue.Count);
        while (queue.Count > 0)
        {
            Assert.Equal(expected++, queue.Dequeue());
        }

        // In the second case values 37 to 137 come out and both counters end at 138, so nothing
        // was lost.
        Assert.Equal(next, expected);
    }

    [Fact]
    public void Taking_from_an_empty_queue_raises_the_empty_error_and_leaves_it_usable()
    {
        using var queue = new VornLib.Queue<string>();

        // A failed take must not disturb the count or the read position, which the calls below
        // check.
        Assert.Equal("队列已经空了", Assert.Throws<InvalidOperationException>(() => queue.Dequeue()).Message);
        Assert.Equal("队列已经空了", Assert.Throws<InvalidOperationException>(() => queue.Peek()).Message);

        queue.Enqueue("a");
        queue.Enqueue("b");
        Assert.Equal("a", queue.Peek());
        Assert.Equal(2, queue.Count);
        Assert.Equal("a", queue.Dequeue());
        Assert.Equal("b", queue.Dequeue());
    }

    [Fact]
    public void Clear_drops_the_elements_and_keeps_a_grown_capacity()
    {
        using var queue = new ThreadSafeQueue<int>();
        for (var i = 0; i < 250; i++)
        {
            queue.Enqueue(i);
        }

        queue.Clear();

        Assert.Equal(0, queue.Count);
        // 250 elements need two doublings, 100 to 200 to 400.
        Assert.Equal(400, queue.Capacity);
        queue.Enqueue(7);
        Assert.Equal(7, queue.Dequeue());
    }

    [Fact]
    public void Elements_enqueued_from_several_threads_come_out_exactly_once()
    {
        using var queue = new ThreadSafeQueue<int>();
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 1000; i++)
            {
                // Each worker writes its own block of 1000 values, so together they cover 0 to
                // 7999 without overlap.
                queue.Enqueue((t * 1000) + i);
            }
        });

        var seen = new List<int>();
        while (queue.Count > 0)
        {
            seen.Add(queue.Dequeue());
        }

        // Sorted first, because the workers interleave in no fixed order.
        Assert.Equal(Enumerable.Range(0, 8000), seen.Order());
    }
}
