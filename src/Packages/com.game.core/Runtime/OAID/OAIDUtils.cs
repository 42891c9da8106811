using Engine.Java;
using Engine.Time;

/// <summary>
/// The advertising-id mediator's queries. Each opens the mediator's class for the call and releases
/// it when the call returns; answers arrive later through a getter of the query's own.
/// </summary>
public static class OAIDUtils
{
    private const string Mediator = "com.quorin.oaid.OAIDMediator";

    /// <summary>How long a device-identifier query waits for the answer: always all of it.</summary>
    public const double IdentifierWaitSeconds = 1.0;

    public static bool IsSupportOAID()
    {
        using var mediator = new JavaClass(Mediator);
        return mediator.CallStatic<bool>("supportedOAID", AndroidUtils.Context);
    }

    /// <summary>The OAID or the mediator's error, whenever it answers.</summary>
    public static Task<(bool Success, string Value)> GetOAID()
    {
        var answer = new TaskCompletionSource<(bool, string)>();
        using var mediator = new JavaClass(Mediator);
        mediator.CallStatic("getOAID", AndroidUtils.Context, GetterOf(answer));
        return answer.Task;
    }

    /// <summary>
    /// The best device identifier the mediator has: (true, identifier), (false, its error), or
    /// (false, "") when it did not answer within the second. The whole second is always waited;
    /// an answer after it is ignored.
    /// </summary>
    public static async Task<(bool Success, string Value)> GetDeviceIdentifier()
    {
        var answer = new TaskCompletionSource<(bool, string)>();
        try
        {
            using var mediator = new JavaClass(Mediator);
            mediator.CallStatic("getDeviceIdentifier", AndroidUtils.Context, GetterOf(answer));
        }
        catch (Exception e)
        {
            answer.TrySetResult((false, e.Message));
        }

        await RealTimeDelay.Wait(IdentifierWaitSeconds);
        answer.TrySetResult((false, string.Empty));
        return await answer.Task;
    }

    private static OAIDGetter GetterOf(TaskCompletionSource<(bool, string)> answer) => new()
    {
        onSuccess = id => answer.TrySetResult((true, id)),
        onError = error => answer.TrySetResult((false, error)),
    };
}
