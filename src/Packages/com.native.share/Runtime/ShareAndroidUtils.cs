namespace NativeShare;

/// <summary>Looks up share targets (installed apps and their activities) on the Java side.</summary>
public static class ShareAndroidUtils
{
    /// <summary>Whether the package (and activity, when named) is installed and can take a share.</summary>
    public static bool TargetExists(string? androidPackageName, string? androidClassName)
    {
        if (string.IsNullOrEmpty(androidPackageName))
        {
            return false;
        }

        return PlatformAndroidShareImpl.AJC.CallStatic<bool>("TargetExists", AndroidUtils.Context, androidPackageName, androidClassName ?? string.Empty);
    }

    /// <summary>The first share target whose package and activity match the two patterns.</summary>
    public static bool FindTarget(out string? androidPackageName, out string? androidClassName, string? packageNameRegex, string? classNameRegex = null)
    {
        androidPackageName = null;
        androidClassName = null;
        if (string.IsNullOrEmpty(packageNameRegex))
        {
            return false;
        }

        var found = PlatformAndroidShareImpl.AJC.CallStatic<string?>("FindMatchingTarget", AndroidUtils.Context, packageNameRegex, classNameRegex ?? string.Empty);
        var split = string.IsNullOrEmpty(found) ? -1 : found.IndexOf('>', StringComparison.Ordinal);
        if (split <= 0 || split == found!.Length - 1)
        {
            return false;
        }

        androidPackageName = found[..split];
        androidClassName = found[(split + 1)..];
        return true;
    }
}
