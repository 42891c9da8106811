/*
 * Checks the static registry that hands out loggers by name. With no factory installed its loggers
 * discard everything; with one, each name gets a cached logger that writes from a threshold up.
 * The installed factory is shared by the whole process, so Dispose resets it after each test case.
 */
using Engine.Logging.NamedLoggers;

namespace Engine.Tests.Logging;

public sealed class NamedLoggersTests : IDisposable
{
    public void Dispose() => Loggers.Reset();

    [Fact]
    public void Without_a_factory_every_logger_discards()
    {
        Loggers.Reset();

        var logger = Loggers.Get(typeof(NamedLoggersTests));

        Assert.Equal(typeof(NamedLoggersTests).FullName, logger.Name);
        // Even the highest level reports as disabled, and the call below must still be harmless.
        Assert.All(Enum.GetValues<LoggerLevel>(), level => Assert.False(logger.IsEnabled(level)));
        logger.Error("dropped", new InvalidOperationException());
    }

    [Theory]
    [InlineData(LoggerLevel.Trace, "debug warn error")]
    [InlineData(LoggerLevel.Warn, "warn error")]
    [InlineData(LoggerLevel.Error, "error")]
    [InlineData(LoggerLevel.Off, "")]
    public void An_installed_factory_makes_one_logger_per_name_that_writes_from_its_threshold_up(LoggerLevel threshold, string written)
    {
        var factory = new RecordingFactory(threshold);
        Loggers.Install(factory);

        var logger = Loggers.Get("net");
        Assert.Same(logger, Loggers.Get("net"));
        // The three messages rise in level, so the expected text is always a tail of "debug warn
        // error"; Off lets none through.
        logger.Debug("debug");
        logger.Warn("warn", writeOnly: true);
        logger.Error("error");

        Assert.Equal(written, string.Join(" ", factory.Lines));
        factory.Clear();
        // Clearing the factory empties its cache, so the same name yields a new logger.
        Assert.NotSame(logger, Loggers.Get("net"));
    }

    private sealed class RecordingFactory(LoggerLevel threshold) : CachingLoggerFactory
    {
        public List<string> Lines { get; } = new();

        protected override INamedLogger CreateLogger(string name) => new Recording(name, threshold, Lines);

        private sealed class Recording(string name, LoggerLevel threshold, List<string> lines) : NamedLogger(name, threshold)
        {
            /// <summary>
            /// Called only for levels that passed the threshold, which is why it records without
            /// checking the level.
            /// </summary>
            protected override void WriteInternal(LoggerLevel level, object? message, Exception? exception, bool writeOnly) =>
                lines.Add(message?.ToString() ?? string.Empty);
        }
    }
}
