using System.Security.Cryptography;
using System.Text;

namespace DevCloud;

/// <summary>The key an app's own server sends as "Authorization: Bearer KEY" to a service's server routes.</summary>
internal static class ServerKey
{
    /// <summary>Whether the request carries <paramref name="key"/>, compared in constant time.</summary>
    public static bool Carries(HttpRequest request, string key)
    {
        var header = request.Headers.Authorization.ToString();
        const string Scheme = "Bearer ";
        return header.StartsWith(Scheme, StringComparison.Ordinal)
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(header[Scheme.Length..]), Encoding.UTF8.GetBytes(key));
    }
}
