using System.Globalization;
using Engine.Device;
using Engine.Logging;
using Engine.Networking;
using Engine.Scene;

namespace App.Utils;

/// <summary>
/// Lets start-up go on only when the device is online and a HEAD request to the product's home
/// page answers 200; otherwise hides the loading screen and shows a retry panel until a retry succeeds.
/// </summary>
public sealed class NetworkCheckImpl : INetworkCheck
{
    public const string PanelTemplate = "NetworkCheck";

    public SceneObject? panelObject;

    /// <summary>The product's public home page (a setting).</summary>
    public static string ProbeUrl { get; set; } = "https://www.quorin.com/";

    /// <summary>
    /// The probe's own time limit in seconds: a server that accepts the connection and never
    /// answers counts as a failed probe instead of holding start-up forever.
    /// </summary>
    public static int ProbeTimeoutSeconds { get; set; } = 10;

    private static bool Reachable => AppInfo.InternetReachability != NetworkReachability.NotReachable;

    public async Task<bool> Check(SceneObject rootCanvas, ILoading loading)
    {
        if (Reachable && await Ping())
        {
            return true;
        }

        loading.QHide();
        return await CheckWithUI(rootCanvas);
    }

    public void Dispose() => panelObject?.Destroy();

    /// <summary>True exactly when the home page answered the HEAD request with 200 in time.</summary>
    public async Task<bool> Ping()
    {
        try
        {
            using var request = new HttpRequest(ProbeUrl, "HEAD") { TimeoutSeconds = ProbeTimeoutSeconds };
            request.Send();
            await TickAwait.Until(() => request.IsDone);
            if (request.Result == HttpResult.ConnectionError)
            {
                EngineLog.Warning("网络探测失败: " + request.Error);
            }

            return request.Result == HttpResult.Success && request.StatusCode == 200;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return false;
        }
    }

    /// <summary>Shows the retry panel; completes with true at the first retry that finds the device online and the probe answering 200.</summary>
    public async Task<bool> CheckWithUI(SceneObject rootCanvas)
    {
        var passed = new TaskCompletionSource<bool>();
        StartupScreens.RegisterTemplates();
        panelObject = SceneTemplates.Instantiate(PanelTemplate, rootCanvas);
        var panel = panelObject.GetComponent<NetworkCheckPanel>() ?? throw new InvalidOperationException($"Template {PanelTemplate} has no retry panel.");
        panel.retryButton.Clicked += async () =>
        {
            var ping = await Ping();
            if (ping && Reachable)
            {
                passed.TrySetResult(true);
            }
            else
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "网络状态:{0} pingResult:{1}", AppInfo.InternetReachability, ping));
            }
        };
        return await passed.Task;
    }
}
