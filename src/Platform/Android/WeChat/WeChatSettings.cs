namespace Platform.Android.WeChat;

/// <summary>What the user does when the desktop asks about a login.</summary>
public enum WeChatLoginOutcome
{
    /// <summary>A consent panel in the window asks; its buttons decide.</summary>
    Ask,

    /// <summary>Authorised: the login reports a code from the login service.</summary>
    Success,

    /// <summary>The user backs out: error code -2, no code.</summary>
    Cancel,

    /// <summary>The user refuses: error code -4, no code.</summary>
    Denied,

    /// <summary>The platform's library fails to start.</summary>
    Error,
}

/// <summary>What the user does with a share.</summary>
public enum WeChatShareOutcome
{
    /// <summary>A share panel in the window asks; its buttons decide.</summary>
    Ask,

    Shared,

    Cancelled,
}

/// <summary>The app's registration with the messaging platform and how its desktop stand-in behaves.</summary>
public sealed record WeChatSettings
{
    public const string DefaultPackageName = "com.tencent.mm";

    /// <summary>The app's application identifier (wx and 16 hexadecimal digits); null: the build's own.</summary>
    public string? AppId { get; init; }

    /// <summary>The universal link of the app's site (iOS only); null: the build's own.</summary>
    public string? UniversalLink { get; init; }

    /// <summary>Whether the messaging app counts as installed.</summary>
    public bool Installed { get; init; } = true;

    public WeChatLoginOutcome Login { get; init; } = WeChatLoginOutcome.Ask;

    /// <summary>The platform's authorisation service, which issues the code of an authorised login (DevCloud's).</summary>
    public string? LoginService { get; init; }

    public WeChatShareOutcome Share { get; init; } = WeChatShareOutcome.Ask;

    /// <summary>What the end of a completed share reports (the messaging app's package).</summary>
    public string PackageName { get; init; } = DefaultPackageName;
}
