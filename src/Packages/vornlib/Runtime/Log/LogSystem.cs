/*
 * Keeps the current log destination behind a reader-writer lock, so loggers can read it for each
 * line while another thread changes it.
 */
namespace VornLog;

/// <summary>The framework's log system: holds where logger lines go, read from any thread.</summary>
public static partial class LogSystem
{
    private static readonly ReaderWriterLockSlim cacheLock = new();
    private static LogEnableType enableType = LogEnableType.UseEngineAPI;

    public static LogEnableType EnableType
    {
        get
        {
            cacheLock.EnterReadLock();
            try
            {
                return enableType;
            }
            finally
            {
                cacheLock.ExitReadLock();
            }
        }

        set
        {
            cacheLock.EnterWriteLock();
            try
            {
                enableType = value;
            }
            finally
            {
                cacheLock.ExitWriteLock();
            }

            // Runs after the write lock is released: the lock is not recursive, so a hook reading
            // EnableType inside it would throw.
            OnEnableTypeSet(value);
        }
    }

    static partial void OnEnableTypeSet(LogEnableType value);
}
