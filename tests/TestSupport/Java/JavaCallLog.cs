namespace TestSupport.Java;

/// <summary>The ordered record of every call that reached the fakes sharing it; safe on any thread.</summary>
public sealed class JavaCallLog
{
    private readonly List<JavaCall> _calls = new();
    private readonly List<Task> _deliveries = new();

    public IReadOnlyList<JavaCall> Calls
    {
        get
        {
            lock (_calls)
            {
                return _calls.ToArray();
            }
        }
    }

    /// <summary>Every call as one line (see <see cref="JavaCall.ToString"/>).</summary>
    public IReadOnlyList<string> Lines => Calls.Select(c => c.ToString()).ToArray();

    /// <summary>Proxy calls started on other threads or after a delay, in the order they were started.</summary>
    public IReadOnlyList<Task> Deliveries
    {
        get
        {
            lock (_deliveries)
            {
                return _deliveries.ToArray();
            }
        }
    }

    public int Count(string member) => Calls.Count(c => c.Member == member);

    public void Clear()
    {
        lock (_calls)
        {
            _calls.Clear();
        }
    }

    internal void Add(JavaCall call)
    {
        lock (_calls)
        {
            _calls.Add(call);
        }
    }

    internal void AddDelivery(Task delivery)
    {
        lock (_deliveries)
        {
            _deliveries.Add(delivery);
        }
    }
}
