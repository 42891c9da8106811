namespace Push;

/// <summary>
/// The push channel of the device: registration, the device token, and the payload of the
/// notification that opened or resumed the app. The callbacks carry the sender and a text (the
/// token, the error, or the payload).
/// </summary>
public interface IPush
{
    Action<IPush, string>? OnTokenComplete { get; set; }

    Action<IPush, string>? OnTokenError { get; set; }

    Action<IPush, string>? OnReceived { get; set; }

    /// <summary>Registers with the push channels; the token or an error arrives later.</summary>
    void Register();

    /// <summary>The pending notification payload; empty or null when there is none.</summary>
    string? GetData();

    /// <summary>The push channel in use, an integer from -1 to 4.</summary>
    int GetPlatform();
}
