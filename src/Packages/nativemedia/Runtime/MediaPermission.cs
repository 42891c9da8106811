/// <summary>The answer to a media permission request.</summary>
public enum MediaPermission
{
    /// <summary>Refused for good: the system will not ask again.</summary>
    Denied = 0,
    Granted = 1,

    /// <summary>Refused this time; the app may ask again.</summary>
    ShouldAsk = 2,
}
