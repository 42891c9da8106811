namespace VornLog;

/// <summary>Where logger lines go: the engine log, only the log file, or nowhere.</summary>
public enum LogEnableType
{
    UseEngineAPI = 0,
    OnlyWrite = 1,
    Close = 2,
}
