using System.Security.Cryptography;
using System.Text;

/// <summary>Names a cached file after a text (a URL): the MD5 of its UTF-8 bytes as 32 lower-case hex digits.</summary>
public static class MD5Utils
{
    public static string GetMD5(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));
    }
}
