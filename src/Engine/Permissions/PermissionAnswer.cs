namespace Engine.Permissions;

/// <summary>How the user answers a permission request (scripted by settings on the desktop).</summary>
public enum PermissionAnswer
{
    Granted,
    Denied,

    /// <summary>Denied, with the choice never to be asked again.</summary>
    DeniedPermanently,

    /// <summary>The dialog stays open: the request is never answered.</summary>
    Never,
}
