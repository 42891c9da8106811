using Engine.Java;

/// <summary>
/// The getter the advertising-id mediator answers through. The mediator calls it on its own thread;
/// each answer is handed to the main thread before its callback runs, and an absent callback is skipped.
/// </summary>
public sealed class OAIDGetter() : JavaProxy("com.quorin.oaid.IGetterInterface")
{
    public Action<string>? onSuccess { get; init; }

    public Action<string>? onError { get; init; }

    public void onOAIDGetComplete(string? result) => Loom.Post(() => onSuccess?.Invoke(result ?? string.Empty));

    public void onOAIDGetError(string? error) => Loom.Post(() => onError?.Invoke(error ?? string.Empty));
}
