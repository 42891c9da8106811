namespace Platform.Android.OneKeyLogin;

/// <summary>What the operator's authorisation page does when the user is asked.</summary>
public enum OneClickLoginOutcome
{
    Success,
    Failure,

    /// <summary>The user picks another login page.</summary>
    OtherMethod1,

    /// <summary>The user goes back.</summary>
    OtherMethod2,
}

/// <summary>The scripted behaviour of one-click login on the desktop.</summary>
public sealed record OneClickLoginSettings
{
    public bool Available { get; init; } = true;

    public OneClickLoginOutcome Outcome { get; init; } = OneClickLoginOutcome.Success;

    /// <summary>The login token of a success; when empty, a new one is made per login.</summary>
    public string? Token { get; init; }

    public int FailureCode { get; init; } = 700;

    public string FailureReason { get; init; } = "用户取消登录";
}
