/*
 * Tests how Debugger picks a named logger for each write and how the enable type silences it. The
 * constructor installs a RecordingFactory whose loggers all append to one shared list, so tests
 * can compare whole lines in the order written. Both the factory and the enable type are global,
 * so Dispose resets them for the next test.
 */
using Engine.Logging.NamedLoggers;
using VornLog;

namespace VornLib.Tests.Log;

public sealed class DebuggerTests : IDisposable
{
    private readonly RecordingFactory _factory = new();

    public DebuggerTests() => Loggers.Install(_factory);

    public void Dispose()
    {
        LogSystem.EnableType = LogEnableType.UseEngineAPI;
        Loggers.Reset();
    }

    [Fact]
    public void Each_write_goes_to_the_logger_of_its_owner_key_or_type()
    {
        var owner = new DebuggerTests.Owner();
        var failure = new InvalidOperationException("x");

        // An object is logged under its type's full name, a string under its own text, and a Type
        // under the full name it stands for.
        Debugger.Log(owner, "by owner");
        Debugger.LogWarning("Key", "by key");
        Debugger.LogError(typeof(string), "by type", failure);

        Assert.Equal(
            [
                (typeof(Owner).FullName!, LoggerLevel.Debug, (object?)"by owner", (Exception?)null, false),
                ("Key", LoggerLevel.Warn, "by key", null, false),
                ("System.String", LoggerLevel.Error, "by type", failure, false),
            ],
            _factory.Lines);
    }

    [Theory]
    [InlineData(LogEnableType.UseEngineAPI, true)]
    [InlineData(LogEnableType.OnlyWrite, true)]
    [InlineData(LogEnableType.Close, false)]
    public void Closing_the_log_silences_every_write_but_the_alert(LogEnableType type, bool enabled)
    {
        LogSystem.EnableType = type;
        var alerts = new List<(object? Sender, AlertEventData Data)>();
        EventHandler<AlertEventData> handler = (sender, data) => alerts.Add((sender, data));
        Debugger.AlertEvent += handler;
        try
        {
            Debugger.Log("k", "m");
            // The explicit type argument picks the generic owner overload even though the owner is
            // a string.
            Debugger.LogWarning<string>("owner", "m");
            Debugger.LogError(typeof(int), "m");
            var owner = new Owner();
            // The alert hands back its owner, so the call can be used inside an expression.
            Assert.Same(owner, Debugger.LogAlert(owner, "alert", null, 3));

            Assert.Equal(enabled, Debugger.LogEnable());
            // Three writes and the alert make 4 lines; when closed, only the alert's line is left.
            Assert.Equal(enabled ? 4 : 1, _factory.Lines.Count);
            Assert.Equal((typeof(Owner).FullName!, LoggerLevel.Error, (object?)"alert", (Exception?)null, false), _factory.Lines[^1]);
            var (sender, data) = Assert.Single(alerts);
            Assert.Same(owner, sender);
            // A null author reaches the handlers as an empty string.
            Assert.Equal(("alert", string.Empty, 3), (data.message, data.author, data.level));
        }
        finally
        {
            // The event is static, so a handler left on it would go on receiving alerts from later
            // tests.
            Debugger.AlertEvent -= handler;
        }
    }

    private sealed class Owner
    {
    }

    private sealed class RecordingFactory : ILoggerFactory
    {
        public List<(string Name, LoggerLevel Level, object? Message, Exception? Exception, bool WriteOnly)> Lines { get; } = new();

        public INamedLogger GetLogger(string name) => new RecordingLogger(name, this);

        /// <summary>
        /// Made at Trace level so that the Debug lines are not filtered out before they are
        /// recorded.
        /// </summary>
        private sealed class RecordingLogger(string name, RecordingFactory factory) : NamedLogger(name, LoggerLevel.Trace)
        {
            protected override void WriteInternal(LoggerLevel level, object? message, Exception? exception, bool writeOnly) =>
                factory.Lines.Add((Name, level, message, exception, writeOnly));
        }
    }
}
