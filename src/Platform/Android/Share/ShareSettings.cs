namespace Platform.Android.Share;

/// <summary>How the desktop share sheet behaves.</summary>
public sealed record ShareSettings
{
    /// <summary>What a share does: show the panel in the window, or one of the scripted outcomes.</summary>
    public ShareOutcome Outcome { get; init; } = ShareOutcome.Panel;

    /// <summary>The folder "save to folder" writes into; empty for "ShareOutbox" under the persistent data folder.</summary>
    public string? Outbox { get; init; }

    /// <summary>The target a scripted <see cref="ShareOutcome.Shared"/> or <see cref="ShareOutcome.NotShared"/> reports.</summary>
    public string Target { get; init; } = "desktop";
}

public enum ShareOutcome
{
    /// <summary>The share panel: the user copies to the clipboard, saves to the outbox or cancels.</summary>
    Panel,

    /// <summary>Reported as shared at once, without a panel.</summary>
    Shared,

    /// <summary>Reported as not shared at once.</summary>
    NotShared,

    /// <summary>No report ever comes, and the app keeps its focus.</summary>
    None,

    /// <summary>The app loses and regains its focus, as when the user comes back from a share sheet, but no report comes.</summary>
    FocusOnly,
}
