namespace Platform.Android.OneKeyLogin;

/// <summary>What the operator's authorisation page does when the user is asked.</summary>
public enum OneClickLoginOutcome
{
    /// <summary>A panel in the window shows the number and asks; its buttons decide, and closing it cancels.</summary>
    Ask,

    /// <summary>The user agrees: the login reports a token.</summary>
    Success,

    Failure,

    /// <summary>The user picks another login page.</summary>
    OtherMethod1,

    /// <summary>The user goes back.</summary>
    OtherMethod2,
}

/// <summary>The device's number and how one-click login behaves on the desktop.</summary>
public sealed record OneClickLoginSettings
{
    public const string DefaultPhoneNumber = "13800138000";

    public bool Available { get; init; } = true;

    public OneClickLoginOutcome Outcome { get; init; } = OneClickLoginOutcome.Ask;

    /// <summary>The number of the device's SIM card: eleven digits, the first a 1.</summary>
    public string PhoneNumber { get; init; } = DefaultPhoneNumber;

    /// <summary>The operator's token service, which issues the token of an agreed login (DevCloud's).</summary>
    public string? TokenService { get; init; }

    /// <summary>A fixed token for every agreed login, without asking the token service; null: the service issues one.</summary>
    public string? Token { get; init; }

    /// <summary>What a scripted <see cref="OneClickLoginOutcome.Failure"/> reports.</summary>
    public int FailureCode { get; init; } = 700;

    public string FailureReason { get; init; } = "用户取消登录";
}
