using Engine.Storage;

namespace VornLog;

/// <summary>Moves the folder "EngineLog" of the persistent data folder.</summary>
public sealed class MoveEngineLogRule : MoveLogRuleBase
{
    public const string FolderName = "EngineLog";

    public override string GetLogPath() => AppFolders.PersistentDataPath + "/" + FolderName;
}
