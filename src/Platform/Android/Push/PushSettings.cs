namespace Platform.Android.Push;

/// <summary>How the desktop push channel behaves.</summary>
public sealed record PushSettings
{
    /// <summary>The device token; when empty, one is made from the installation id.</summary>
    public string? Token { get; init; }

    /// <summary>The push channel code reported to the app, from -1 to 4.</summary>
    public int Channel { get; init; }

    /// <summary>The payload of a notification that opened the app, delivered once; empty for none.</summary>
    public string? Payload { get; init; }

    /// <summary>When set, registration fails with this error instead of delivering a token.</summary>
    public string? TokenError { get; init; }

    /// <summary>The push service the library stays connected to once registered (DevCloud's); null: notifications only open the app.</summary>
    public string? Service { get; init; }
}
