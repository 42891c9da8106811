using System.Diagnostics;

namespace VoiceChannel;

/// <summary>
/// Measures a call from its join to its leave: its length, the voice bytes sent and received, the
/// users in the channel, and every <see cref="Interval"/> the rates over the last interval. While
/// it runs, each tick hands <c>report</c> the call's statistics and the uplink and downlink as
/// measured (on a timer thread; the engine queues them as events). Counters are fed from any thread.
/// </summary>
internal sealed class CallMeter(Func<int> bufferedMilliseconds, Action<RtcStats, UplinkNetworkInfo, DownlinkNetworkInfo> report) : IDisposable
{
    /// <summary>How often a running call is reported.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(2);

    private readonly object _gate = new();
    private readonly Stopwatch _sinceJoin = new();
    private readonly Stopwatch _sinceTick = new();
    private readonly HashSet<uint> _remoteUsers = new();
    private long _sent;
    private long _received;
    private long _sentAtTick;
    private long _receivedAtTick;
    private Timer? _timer;
    private Func<bool> _reporting = () => false;

    /// <summary>Milliseconds since the call started.</summary>
    public int ElapsedMilliseconds => (int)_sinceJoin.ElapsedMilliseconds;

    /// <summary>Starts a new call from zero; a tick reports only while <paramref name="reporting"/> holds (joined).</summary>
    public void Start(Func<bool> reporting)
    {
        lock (_gate)
        {
            _timer?.Dispose();
            _reporting = reporting;
            _sent = _received = _sentAtTick = _receivedAtTick = 0;
            _remoteUsers.Clear();
            _sinceJoin.Restart();
            _sinceTick.Restart();
            _timer = new Timer(_ => Tick(), null, Interval, Interval);
        }
    }

    /// <summary>Ends the reports; when this returns, no tick reports again.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _timer?.Dispose();
            _timer = null;
        }
    }

    public void Dispose() => Stop();

    public void Sent(int bytes) => Interlocked.Add(ref _sent, bytes);

    public void Received(int bytes) => Interlocked.Add(ref _received, bytes);

    /// <summary>The remote users in the channel on a (re)join.</summary>
    public void UsersAre(IEnumerable<uint> users)
    {
        lock (_gate)
        {
            _remoteUsers.Clear();
            _remoteUsers.UnionWith(users);
        }
    }

    public void UserJoined(uint uid)
    {
        lock (_gate)
        {
            _remoteUsers.Add(uid);
        }
    }

    public void UserLeft(uint uid)
    {
        lock (_gate)
        {
            _remoteUsers.Remove(uid);
        }
    }

    /// <summary>The call so far: seconds, bytes each way and the users with the local one.</summary>
    public RtcStats Stats()
    {
        lock (_gate)
        {
            return new RtcStats(
                (uint)_sinceJoin.Elapsed.TotalSeconds,
                Clamp(Interlocked.Read(ref _sent)),
                Clamp(Interlocked.Read(ref _received)),
                (uint)_remoteUsers.Count + 1);
        }
    }

    private static uint Clamp(long value) => (uint)Math.Min(uint.MaxValue, value);

    private void Tick()
    {
        lock (_gate)
        {
            if (_timer == null || !_reporting())
            {
                return;
            }

            var seconds = Math.Max(0.001, _sinceTick.Elapsed.TotalSeconds);
            _sinceTick.Restart();
            var sent = Interlocked.Read(ref _sent);
            var received = Interlocked.Read(ref _received);
            var sentRate = (int)Math.Min(int.MaxValue, (sent - _sentAtTick) * 8 / seconds);
            var receivedRate = (int)Math.Min(int.MaxValue, (received - _receivedAtTick) * 8 / seconds);
            _sentAtTick = sent;
            _receivedAtTick = received;
            report(Stats(), new UplinkNetworkInfo(0, sentRate), new DownlinkNetworkInfo(bufferedMilliseconds(), receivedRate));
        }
    }
}
