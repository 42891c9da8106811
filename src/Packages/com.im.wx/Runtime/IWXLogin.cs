/// <summary>
/// Authorisation with the messaging platform: <see cref="WxLogin"/> opens it, and its outcome
/// arrives on the main thread through one of the callbacks (an empty code when none was given).
/// </summary>
public interface IWXLogin
{
    Action? OnInitFailEvent { get; set; }

    Action? OnNotInstalledEvent { get; set; }

    /// <summary>The error code as decimal text, and the authorisation code.</summary>
    Action<string, string>? OnLoginEvent { get; set; }

    Action<string>? OnLogEvent { get; set; }

    void WxLogin();
}
