namespace Assets.Scripts.MessageHandler;

/// <summary>
/// The header of every bridge request: the bridge method's name and the id the page chose. The pair
/// names the page's answer function, <c>window.</c> + method + id.
/// </summary>
public class BaseMethod
{
    public string? method;

    public int id;
}
