namespace Shell;

/// <summary>Checks of setting values that more than one setting shares.</summary>
internal static class SettingChecks
{
    /// <summary>The address, when it is an absolute http(s) one; otherwise a usage error naming <paramref name="what"/>.</summary>
    public static Uri WebAddress(string? address, string what) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? uri
            : throw new UsageException($"{what} must be an http(s) address, not '{address}'.");

    /// <summary>The address, when it is a wss:// one (ws:// only for this machine); otherwise a usage error naming <paramref name="what"/>.</summary>
    public static Uri SocketAddress(string? address, string what) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == "wss" || (uri.Scheme == "ws" && uri.IsLoopback))
            ? uri
            : throw new UsageException($"{what} must be a wss:// address (ws:// only on this machine), not '{address}'.");
}
