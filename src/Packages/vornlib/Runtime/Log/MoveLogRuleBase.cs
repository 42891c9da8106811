namespace VornLog;

/// <summary>One source of log files that <see cref="LoggingTools.MoveLastLog"/> moves aside.</summary>
public abstract class MoveLogRuleBase
{
    /// <summary>The folder or file to move.</summary>
    public abstract string GetLogPath();

    /// <summary>Moves the source, under its own name, into <paramref name="copyDirPath"/>; failures are logged, never thrown.</summary>
    public Task Move(string copyDirPath)
    {
        if (string.IsNullOrEmpty(copyDirPath))
        {
            Debugger.LogError(GetType(), "移动日志文件的目标目录路径为空");
            return Task.CompletedTask;
        }

        var source = GetLogPath();
        if (string.IsNullOrEmpty(source))
        {
            Debugger.LogWarning(GetType(), string.Format("获取不到日志源文件路径 : {0}", GetType().Name));
            return Task.CompletedTask;
        }

        try
        {
            var target = Path.Combine(copyDirPath, Path.GetFileName(Path.TrimEndingDirectorySeparator(source)));
            if (Directory.Exists(source))
            {
                Directory.Move(source, target);
            }
            else if (File.Exists(source))
            {
                File.Move(source, target);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError(GetType(), "移动日志文件失败", e);
        }

        return Task.CompletedTask;
    }
}
