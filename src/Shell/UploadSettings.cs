namespace Shell;

/// <summary>
/// The upload settings as the settings file gives them (every key optional): the two credential
/// services, their RSA public key (inline, or a file holding it) and the object store's endpoint.
/// </summary>
public sealed record UploadSettings
{
    /// <summary>The test credential service's base address (the dev, qa and sim builds).</summary>
    public string? TestServiceHost { get; init; }

    /// <summary>The production credential service's base address (the online build).</summary>
    public string? OnlineServiceHost { get; init; }

    /// <summary>The credential service's public key, Base64 of its DER structure; wins over <see cref="PublicKeyFile"/>.</summary>
    public string? PublicKey { get; init; }

    /// <summary>A text file holding the public key in the same form.</summary>
    public string? PublicKeyFile { get; init; }

    /// <summary>The object store's endpoint template ({bucket} and {region} are filled in).</summary>
    public string? ObjectStorageEndpoint { get; init; }

    // The key is a setting like the rest, but it is never printed with them.
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append(System.Globalization.CultureInfo.InvariantCulture, $"TestServiceHost = {TestServiceHost}, OnlineServiceHost = {OnlineServiceHost}, PublicKey = {(string.IsNullOrEmpty(PublicKey) ? "(none)" : "(hidden)")}, PublicKeyFile = {PublicKeyFile}, ObjectStorageEndpoint = {ObjectStorageEndpoint}");
        return true;
    }
}
