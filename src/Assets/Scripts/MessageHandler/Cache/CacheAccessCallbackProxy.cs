using Engine.Java;

namespace Assets.Scripts.MessageHandler.Cache;

public partial class NativeMapResourceToLocalHandler
{
    /// <summary>Receives the web view's reports of requests it served from the cache, on its own thread.</summary>
    public sealed class CacheAccessCallbackProxy() : JavaProxy("webview.plugin.CacheAccessCallback")
    {
        public void onCacheAccess(string url) => OnCacheAccessFromNative(url);
    }
}
