/*
 * Reacts to the app being paused and resumed, to a web view that dies, and to deep links and
 * memory signals, mostly by running small scripts in the page. A resume probes the local server,
 * restarts it unless it answers 200, and only then tells the page; these routines are chained
 * through `_resume`. A crash raises `webviewIsCrash`, destroys the web view and starts a restore
 * whose counter and timestamp live in NativeSetRestoreURLHandler. Memory signals are passed to the
 * page and, depending on level, lead to releasing memory and trimming the audio caches.
 */
using System.Globalization;
using Assets.Scripts;
using Assets.Scripts.MessageHandler.Cache;
using Assets.Scripts.MessageHandler.Hybrid;
using Engine.Device;
using Engine.Logging;
using Engine.Networking;
using WebView;

namespace Assets;

public partial class Main
{
    /// <summary>
    /// The guard makes the script do nothing on a page that has not defined the function.
    /// </summary>
    public const string NativePauseJs = "if(window.NativePause)window.NativePause()";
    public const string NativeResumeJs = "if(window.NativeResume)window.NativeResume()";

    // The last resume routine: each return from the background waits for the one before it, so
    // two quick returns never probe and restart the local server at the same time.
    private Task _resume = Task.CompletedTask;

    /// <summary>The resume routine that runs last (a test awaits it).</summary>
    public Task Resume => _resume;

    public void OnPauseChanged(bool pause)
    {
        EngineLog.Log("OnApplicationPause: " + pause);
        if (pause)
        {
            // Runs on each pause, even before `systemReady`, which gates only the resume side.
            NativeMapResourceToLocalHandler.FlushMetadata();
            Evaluate(NativePauseJs);
            return;
        }

        if (!systemReady)
        {
            return;
        }

        // Appends to the chain rather than replacing it. HandlePush below does not wait for the
        // probe or a restart.
        _resume = ResumeAfter(_resume);
        HandlePush();
    }

    public async Task OnCustomApplicationPause()
    {
        // With no local server there is nothing to probe: the page is reloaded if it crashed, then
        // told of the resume. `webviewIsCrash` is read only in this branch.
        if (!iSStartServer)
        {
            if (webviewIsCrash)
            {
                EngineLog.Error("重新载入了，尝试修白屏问题.");
                WebView?.LoadURL(domainURL);
                webviewIsCrash = false;
            }

            Evaluate(NativeResumeJs);
            return;
        }

        if (string.IsNullOrEmpty(domainURL))
        {
            EngineLog.Log("Try request url empty. " + domainURL);
            return;
        }

        // Input stays off while the server may be down or restarting, so the page is not used
        // before its origin answers.
        WebView?.SetInteractionEnabled(false);
        EngineLog.Log("Try request " + domainURL);
        var status = await Probe(domainURL);
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "web request response {0}", status));
        // Probe gives 0 when there is no connection, so silence and an error status such as 404
        // both lead to a restart.
        if (status != 200)
        {
            await RestartServer();
            EngineLog.Log("server ok,execute native resume");
        }
        else
        {
            EngineLog.Log("not need restart server");
        }

        WebView?.SetInteractionEnabled(true);
        Evaluate(NativeResumeJs);
    }

    /// <summary>A page process that died: drop the web view and reopen the page.</summary>
    public void OnWebViewError(WebViewObject webView, string error)
    {
        // Other web view errors, and null, leave the view as it is.
        if (error == null || !error.Contains("DidTerminate", StringComparison.Ordinal))
        {
            return;
        }

        EngineLog.Log("遇到页面的crash了.");
        webviewIsCrash = true;
        if (sampleWebView != null && !sampleWebView.IsDestroyed)
        {
            // The inner web view object goes first, while the component that refers to it is still
            // there; the `IsDestroyed` checks avoid destroying either one twice.
            if (sampleWebView.webViewObject is { IsDestroyed: false } crashed)
            {
                crashed.Owner.DestroyComponent(crashed);
            }

            Owner.DestroyComponent(sampleWebView);
        }

        sampleWebView = null;
        // Nobody awaits this task, so RunLogged is what makes a failed restore visible.
        _ = RunLogged(RestoreWebViewWithURL());
    }

    /// <summary>
    /// Reopens the page's restore URL with crash=1, at most twice since the page set it and never
    /// within 30 seconds of the previous restore; otherwise the home origin.
    /// </summary>
    public async Task RestoreWebViewWithURL()
    {
        var url = NativeSetRestoreURLHandler.GetRestoreURL();
        var count = NativeSetRestoreURLHandler.GetRestoreCount();
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "开始恢复WebView，当前恢复次数: {0}, 恢复URL: {1}", count, url));
        // The count is read before this restore is added: 0 and 1 go on and become 1 and 2, while
        // 2 stops here.
        if (count > 1)
        {
            EngineLog.Warning("WebView恢复次数已达上限(2次)，回到业务首页");
            await StartServerAndWebView();
            return;
        }

        if (NativeSetRestoreURLHandler.ShouldSkipRestore(url))
        {
            EngineLog.Warning("跳过WebView恢复，直接回到业务首页");
            await StartServerAndWebView();
            return;
        }

        // Recorded before the page is opened, so a page that crashes again while loading finds
        // this attempt counted. A restore without a URL counts too.
        count = NativeSetRestoreURLHandler.IncrementRestoreCount();
        NativeSetRestoreURLHandler.RecordRestoreTime();
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "执行第{0}次WebView恢复", count));
        if (url == null)
        {
            EngineLog.Log("未设置恢复URL，恢复到业务首页");
            await StartServerAndWebView();
            return;
        }

        // "/play" becomes "/play?crash=1" and "/play?id=3" becomes "/play?id=3&crash=1".
        var target = url + (url.Contains('?', StringComparison.Ordinal) ? "&crash=1" : "?crash=1");
        EngineLog.Log("恢复到指定URL: " + target);
        await StartServerAndWebViewWithURL(target);
    }

    public void OnWebViewComplete(WebViewObject webView)
    {
        EngineLog.Log(" OnWebViewComplete ");
        HandlePush();
    }

    public void DeepLinkActivated(string obj)
    {
        EngineLog.Log("Push DeepLinkActivated: " + obj);
        // The text is spliced into script source, so it must go in as a literal; a raw quote would
        // end the string early.
        Evaluate("if(window.DeepLinkActivated)window.DeepLinkActivated(" + JavaScriptText.JsonLiteral(obj) + ")");
    }

    public void OnMemoryWarning(string memoryLevel)
    {
        EngineLog.Warning("iOS Memory Warning: " + memoryLevel);
        SendMemoryWarning(memoryLevel);
        HandleMemoryPressure(memoryLevel);
    }

    public void OnMemoryPressure(string memoryLevel)
    {
        EngineLog.Log("iOS Memory Pressure: " + memoryLevel);
        // Only tells the page; unlike OnMemoryWarning, it starts no cleanup here.
        if (memoryLevel is "high" or "critical")
        {
            SendMemoryWarning(memoryLevel);
        }
    }

    public void OnWebViewTerminated(string reason)
    {
        EngineLog.Error("WebView Terminated: " + reason);
        // Only this exact reason brings a cleanup; other reasons just send the page
        // "webview_terminated".
        var exceeded = reason == "ExceededMemoryLimit";
        SendMemoryWarning(exceeded ? "webview_memory_terminated" : "webview_terminated");
        if (exceeded)
        {
            EngineLog.Warning("WebView因内存超限终止，执行内存清理后重新加载");
            AppInfo.ReleaseUnusedMemory();
            CheckAudioFiles();
        }
    }

    /// <summary>
    /// Each level does more than the one before: "warning" only logs, "high" releases memory,
    /// "critical" also drops audio cache folders that are over their file limit. Unknown levels do
    /// nothing.
    /// </summary>
    public static void HandleMemoryPressure(string level)
    {
        switch (level)
        {
            case "warning":
                EngineLog.Log("内存使用警告级别，执行轻量清理");
                break;
            case "high":
                EngineLog.Warning("内存使用较高，执行中等清理");
                AppInfo.ReleaseUnusedMemory();
                break;
            case "critical":
                EngineLog.Error("内存使用严重，执行激进清理");
                AppInfo.ReleaseUnusedMemory();
                CheckAudioFiles();
                break;
        }
    }

    private static async Task RunLogged(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private async Task ResumeAfter(Task previous)
    {
        // Cannot throw: each link ends in RunLogged, which logs and swallows exceptions, so one
        // failed resume does not block later ones.
        await previous;
        await RunLogged(OnCustomApplicationPause());
    }

    private void SendMemoryWarning(string level) =>
        Evaluate("if(window.onMemoryWarning)window.onMemoryWarning(" + JavaScriptText.JsonLiteral(level) + ")");

    // The status of a GET on the local server, or 0 when it did not answer in time.
    private static async Task<int> Probe(string url)
    {
        using var request = new HttpRequest(url) { TimeoutSeconds = ResumeProbeSeconds };
        request.Send();
        while (!request.IsDone)
        {
            // Yields between polls so that other work on this thread can run; a plain loop would
            // hold the thread until the request ended.
            await Task.Yield();
        }

        // Only a connection error becomes 0; an HTTP error keeps its own status code.
        if (request.Result == HttpResult.ConnectionError)
        {
            EngineLog.Log("web request error:" + request.Error);
            return 0;
        }

        return request.StatusCode;
    }
}
