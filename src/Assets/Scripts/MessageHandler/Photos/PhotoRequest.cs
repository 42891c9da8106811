using WebView;

namespace Assets.Scripts.MessageHandler.Photos;

/// <summary>
/// One camera or gallery request from its reading to its one answer: a second answer is dropped,
/// and a step run through <see cref="Guard"/> that lets an exception out hands it to the handler's
/// failure answer, which is dropped too when the request was answered already.
/// </summary>
public sealed class PhotoRequest<TMethod>(WebViewObject? view, TMethod method, Action<PhotoRequest<TMethod>, Exception> fail)
    where TMethod : BaseMethod
{
    private bool _answered;

    public TMethod Method { get; } = method;

    /// <summary>Answers in the guarded form, once.</summary>
    public void Answer<TResponse>(TResponse response)
    {
        if (_answered)
        {
            return;
        }

        _answered = true;
        BaseHandler.Response(view, Method, response);
    }

    /// <summary>
    /// Asks for a permission through <paramref name="ask"/>; its answer is told to <paramref name="answered"/>,
    /// then goes on with <paramref name="granted"/> or <paramref name="refused"/>, guarded.
    /// </summary>
    public void AskPermission(Action<Action<MediaPermission>> ask, Action<MediaPermission> answered, Action granted, Action refused)
    {
        ArgumentNullException.ThrowIfNull(ask);
        ask(permission => Guard(() =>
        {
            answered(permission);
            (permission == MediaPermission.Granted ? granted : refused)();
        }));
    }

    public void Guard(Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        try
        {
            step();
        }
        catch (Exception e)
        {
            fail(this, e);
        }
    }
}
