using System.Collections.Concurrent;

namespace DevCloud.Faults;

/// <summary>
/// Faults waiting for a service's next requests, in order: each request of a service takes the
/// first one scripted for it, or none. Thread-safe; tests script before they make the request.
/// </summary>
public sealed class FaultScript
{
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Fault>> _queues = new(StringComparer.Ordinal);

    /// <summary>Makes the next <paramref name="times"/> requests of <paramref name="service"/> fail with <paramref name="fault"/>.</summary>
    public void Next(string service, Fault fault, int times = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(service);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(times);
        var queue = _queues.GetOrAdd(service, _ => new ConcurrentQueue<Fault>());
        for (var i = 0; i < times; i++)
        {
            queue.Enqueue(fault);
        }
    }

    /// <summary>The fault for this request of <paramref name="service"/>, or <see cref="Fault.None"/>.</summary>
    public Fault Take(string service) =>
        _queues.TryGetValue(service, out var queue) && queue.TryDequeue(out var fault) ? fault : Fault.None;

    /// <summary>How many faults scripted for <paramref name="service"/> no request has taken yet.</summary>
    public int Remaining(string service) => _queues.TryGetValue(service, out var queue) ? queue.Count : 0;

    public void Clear() => _queues.Clear();
}
