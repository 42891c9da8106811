using BuildClient;
using Engine;

namespace Assets.Scripts;

/// <summary>Process-wide settings of the app: the current build record and a base user agent.</summary>
public static partial class GlobalSettings
{
    static GlobalSettings() => ResetHooks.Register(() =>
    {
        config = null;
        deviceUA = null;
    });

    /// <summary>The current build and environment record; null until the web-package installer sets it at start-up.</summary>
    public static ConfigText? config { get; set; }

    /// <summary>A base user agent for the iOS and desktop branches of the web view host; nothing sets it.</summary>
    public static string? deviceUA { get; set; }
}
