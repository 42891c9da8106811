using System.Globalization;
using System.Text;

namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>
/// A 32-bit FNV-1a hash of a text's UTF-8 bytes as 8 lower-case hex digits: the same in every run,
/// so a file named by it is found again after a restart.
/// </summary>
public static class StableHash
{
    public static string Fnv1a32(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            hash = unchecked((hash ^ b) * 16777619u);
        }

        return hash.ToString("x8", CultureInfo.InvariantCulture);
    }
}
