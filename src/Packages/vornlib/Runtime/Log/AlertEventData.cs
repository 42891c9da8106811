/// <summary>What <see cref="Debugger.LogAlert"/> tells the alert handlers.</summary>
public sealed class AlertEventData : EventArgs
{
    /// <summary>
    /// Debugger.LogAlert turns a null message or author into an empty string first, so its handlers
    /// need no null check.
    /// </summary>
    public AlertEventData(string message, string author, int level)
    {
        this.message = message;
        this.author = author;
        this.level = level;
    }

    public string message { get; }

    public string author { get; }

    public int level { get; }
}
