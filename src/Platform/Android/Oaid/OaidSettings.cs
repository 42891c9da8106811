namespace Platform.Android.Oaid;

/// <summary>How the desktop advertising-id mediator answers.</summary>
public sealed record OaidSettings
{
    /// <summary>What a query gets: the identifier, an error, or no answer at all.</summary>
    public OaidOutcome Outcome { get; init; } = OaidOutcome.Identifier;

    /// <summary>How long the mediator takes to answer, in milliseconds.</summary>
    public int DelayMilliseconds { get; init; } = 200;

    /// <summary>The identifier answered; when empty, one made from the installation id.</summary>
    public string? Identifier { get; init; }

    /// <summary>The error text of <see cref="OaidOutcome.Error"/>.</summary>
    public string Error { get; init; } = "OAID not supported";

    /// <summary>Whether the device offers an advertising id of its own.</summary>
    public bool Supported { get; init; } = true;
}

public enum OaidOutcome
{
    Identifier,
    Error,
    Silent,
}
