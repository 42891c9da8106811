namespace Engine.Permissions;

/// <summary>What a permission request calls with the permission's name when it is answered (on the main thread).</summary>
public sealed class PermissionCallbacks
{
    public Action<string>? Granted { get; init; }

    public Action<string>? Denied { get; init; }

    /// <summary>Denied with the choice never to be asked again.</summary>
    public Action<string>? DeniedPermanently { get; init; }
}
