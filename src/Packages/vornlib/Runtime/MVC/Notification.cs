namespace VornLib;

/// <summary>What an <see cref="ObserverThread"/> delivers: a key and any body.</summary>
public sealed class Notification(int key, object? body)
{
    public int key { get; } = key;

    public object? body { get; } = body;
}
