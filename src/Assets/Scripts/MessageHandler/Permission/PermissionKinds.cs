namespace Assets.Scripts.MessageHandler.Permission;

/// <summary>The permission kinds the page names in a request's <c>type</c>.</summary>
internal static class PermissionKinds
{
    public const string Microphone = "microphone";
    public const string Push = "push";
    public const string Gallery = "gallery";
    public const string Camera = "camera";
}
