/// <summary>Registration of the app with the messaging platform, and whether its app is installed.</summary>
public interface IWeChatInit
{
    void RegisterApp(string appid, string universalLink);

    bool IsWeChatInstalled();
}
