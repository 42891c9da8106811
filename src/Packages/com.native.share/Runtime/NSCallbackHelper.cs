using System.Collections;
using Engine.Scene;

namespace NativeShare;

/// <summary>
/// Holds one share's outcome until the main thread delivers it: in the first frame update after a
/// report, or one frame after the app regains focus without one, whichever comes first. Reports
/// are merged, so a later "shared" wins over "not shared". It destroys its object once it has called back.
/// </summary>
public sealed class NSCallbackHelper : Component
{
    public INativeShare.ShareResultCallback? callback;
    public INativeShare.ShareResult result = INativeShare.ShareResult.Unknown;
    public string? shareTarget;
    private readonly object gate = new();
    private volatile bool resultReceived;

    /// <summary>Merges one report; may run on any thread (the values are written before the flag is published).</summary>
    public void OnShareCompleted(int resultRaw, string? shareTarget)
    {
        var reported = (INativeShare.ShareResult)resultRaw;
        lock (gate)
        {
            switch (result)
            {
                case INativeShare.ShareResult.Unknown:
                    result = reported;
                    this.shareTarget = shareTarget;
                    break;
                case INativeShare.ShareResult.NotShared:
                    if (reported == INativeShare.ShareResult.Shared)
                    {
                        result = INativeShare.ShareResult.Shared;
                        this.shareTarget = shareTarget;
                    }
                    else if (reported == INativeShare.ShareResult.NotShared && !string.IsNullOrEmpty(shareTarget))
                    {
                        this.shareTarget = shareTarget;
                    }

                    break;
                default:
                    if (reported == INativeShare.ShareResult.Shared && !string.IsNullOrEmpty(shareTarget))
                    {
                        this.shareTarget = shareTarget;
                    }

                    break;
            }
        }

        resultReceived = true;
    }

    protected override void Awake() => Owner.KeepAcrossScenes = true;

    protected override void Update()
    {
        if (!resultReceived)
        {
            return;
        }

        resultReceived = false;
        INativeShare.ShareResult delivered;
        string? target;
        lock (gate)
        {
            delivered = result;
            target = shareTarget;
        }

        try
        {
            callback?.Invoke(delivered, target);
        }
        finally
        {
            Owner.Destroy();
        }
    }

    // Coming back from the share sheet without a report: deliver what is known one frame later.
    protected override void OnFocus(bool focused)
    {
        if (focused)
        {
            StartCoroutine(ReceivedNextFrame());
        }
    }

    private IEnumerator ReceivedNextFrame()
    {
        yield return null;
        resultReceived = true;
    }
}
