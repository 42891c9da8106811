namespace TencentOss;

public static class OssUtils
{
    /// <summary>
    /// "?" and the pairs key=value in the dictionary's order, joined by "&amp;"; values are escaped for a
    /// query (so a Base64 signature's "+", "/" and "=" survive), keys are written as they are.
    /// </summary>
    public static string EscapeURLParamter(IDictionary<string, string> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        return "?" + string.Join('&', parameters.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value ?? string.Empty)));
    }
}
