/*
 * Collects share targets and email recipients on top of the base class's content, then passes
 * everything to Java in one static call. The setters only fill lists, and nothing reaches Android
 * until Share runs. Share does not empty the builder, so values stay for the next share unless
 * Clear is called.
 */
using Engine.Java;
using Engine.Logging;

namespace NativeShare;

/// <summary>
/// The share sheet over the Android class <c>com.quorin.nativeshare.NativeShare</c>: the collected
/// values go to its static <c>Share</c>, and its report comes back through a
/// <see cref="NSShareResultCallbackAndroid"/>.
/// </summary>
public class PlatformAndroidShareImpl : AbstractNative
{
    public const string ShareClass = "com.quorin.nativeshare.NativeShare";

    private static JavaClass? m_native_impl;

    private readonly List<string> emailRecipients = new();
    /// <summary>
    /// Paired by index with targetClasses: entry i of both lists describes one target, so they must
    /// grow and empty together.
    /// </summary>
    private readonly List<string> targetPackages = new();
    private readonly List<string> targetClasses = new();

    /// <summary>
    /// The reset hook drops the cached handle, so the next use of AJC makes a new one.
    /// </summary>
    static PlatformAndroidShareImpl() => Engine.ResetHooks.Register(() => m_native_impl = null);

    /// <summary>The Java class, made on first use and kept for the process.</summary>
    public static JavaClass AJC => m_native_impl ??= new JavaClass(ShareClass);

    public override INativeShare Clear()
    {
        emailRecipients.Clear();
        targetPackages.Clear();
        targetClasses.Clear();
        return base.Clear();
    }

    public override INativeShare AddTarget(string? androidPackageName, string? androidClassName)
    {
        if (string.IsNullOrEmpty(androidPackageName))
        {
            return this;
        }

        var className = androidClassName ?? string.Empty;
        // The pair is compared, not the package alone: one package with two different class names
        // gives two targets, while an exact repeat is ignored.
        for (var i = 0; i < targetPackages.Count; i++)
        {
            if (targetPackages[i] == androidPackageName && targetClasses[i] == className)
            {
                return this;
            }
        }

        targetPackages.Add(androidPackageName);
        targetClasses.Add(className);
        return this;
    }

    public override INativeShare AddEmailRecipient(string? emailAddress)
    {
        if (!string.IsNullOrEmpty(emailAddress) && !emailRecipients.Contains(emailAddress))
        {
            emailRecipients.Add(emailAddress);
        }

        return this;
    }

    public override void Share()
    {
        // A title, target or recipient alone does not count as content; the share then ends here
        // without calling the callback.
        if (files.Count == 0 && subject.Length == 0 && text.Length == 0 && url.Length == 0)
        {
            EngineLog.Warning("Share Error: attempting to share nothing!");
            return;
        }

        AJC.CallStatic(
            "Share",
            AndroidUtils.Context,
            new NSShareResultCallbackAndroid(callback),
            targetPackages.ToArray(),
            targetClasses.ToArray(),
            files.ToArray(),
            mimes.ToArray(),
            emailRecipients.ToArray(),
            subject,
            CombineURLWithText(),
            title);
    }
}
