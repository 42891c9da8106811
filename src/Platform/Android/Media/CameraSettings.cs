namespace Platform.Android.Media;

/// <summary>What the camera screen does when a picture is asked for.</summary>
public enum CameraOutcome
{
    /// <summary>The in-window camera panel opens; the user takes the photo or cancels.</summary>
    Panel,

    /// <summary>A photo is taken from the source at once, without a panel.</summary>
    Photo,

    /// <summary>The user cancels at once.</summary>
    Cancel,

    /// <summary>The capture fails: no photo.</summary>
    Error,
}

/// <summary>What the camera sees.</summary>
public enum CameraSource
{
    /// <summary>A generated test card with the time of the shot.</summary>
    TestCard,

    /// <summary>The picture of <see cref="CameraSettings.File"/>.</summary>
    File,

    /// <summary>The pictures of <see cref="CameraSettings.Folder"/>, one shot each, in name order, round and round.</summary>
    Folder,
}

/// <summary>The camera's stand-in on the desktop: what it sees and what the user does.</summary>
public sealed record CameraSettings
{
    public CameraOutcome Outcome { get; init; } = CameraOutcome.Panel;

    public CameraSource Source { get; init; } = CameraSource.TestCard;

    public string? File { get; init; }

    public string? Folder { get; init; }
}
