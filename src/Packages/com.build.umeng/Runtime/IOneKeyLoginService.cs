namespace Umeng;

/// <summary>
/// One-click login with the phone number of the device's SIM card. <see cref="GetToken"/> shows
/// the operator's authorisation page; its outcome arrives through one of the three callbacks.
/// </summary>
public interface IOneKeyLoginService
{
    Action<string>? onTokenSuccess { get; set; }

    Action<int, string>? onTokenFailed { get; set; }

    /// <summary>The user chose another way to log in (1: another login page, 2: go back).</summary>
    Action<int>? onOtherMethod { get; set; }

    /// <summary>Whether one-click login is possible now (SIM, operator, network).</summary>
    bool CanLogin { get; }

    void Warmup();

    void GetToken();
}
