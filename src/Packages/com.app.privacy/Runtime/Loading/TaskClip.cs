namespace App.Utils;

/// <summary>One weighted step of the loading screen.</summary>
public sealed class TaskClip
{
    public TaskClip(string name, float taskDuration, int progress = 0)
    {
        this.name = name;
        this.taskDuration = taskDuration;
        this.progress = progress;
    }

    /// <summary>Label for logs and debugging; not shown.</summary>
    public string name;

    /// <summary>Weight of the task among all tasks.</summary>
    public float taskDuration;

    /// <summary>Percent done; values outside 0 to 100 count as the nearest bound.</summary>
    public int progress;

    public override string ToString() => $"{name} ({taskDuration}): {progress}%";
}
