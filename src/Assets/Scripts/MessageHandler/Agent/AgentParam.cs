namespace Assets.Scripts.MessageHandler.Agent;

/// <summary>The page's text for the bot: standard Base64 of UTF-8.</summary>
internal static class AgentParam
{
    /// <summary>The text of <paramref name="base64"/> (empty for none); false when it is not Base64 or not UTF-8.</summary>
    public static bool TryDecode(string? base64, out string text)
    {
        text = string.Empty;
        if (string.IsNullOrEmpty(base64))
        {
            return true;
        }

        try
        {
            text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Convert.FromBase64String(base64));
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return false;
        }
    }
}
