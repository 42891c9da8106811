using System.Text;
using Push;

namespace Assets;

public partial class Main
{
    // Characters that a payload must not carry into the page's navigator unescaped.
    private const string PushReservedCharacters = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>The page's token type for the push channel in use.</summary>
    public static int GetTokenType(IPush push) => push.GetPlatform() switch
    {
        -1 => 1,
        0 => 4,
        1 => 3,
        2 => 5,
        3 => 6,
        4 => 2,
        _ => -1,
    };

    /// <summary>The page's system type: 2 for the channel with code 4, else 1.</summary>
    public static int GetSystemType(IPush push) => push.GetPlatform() == 4 ? 2 : 1;

    /// <summary>
    /// URL-escapes a push payload byte by byte over its UTF-8 form: a space becomes "+", control
    /// and non-ASCII bytes and the reserved characters become "%" and two lower-case hex digits.
    /// </summary>
    public static string EscapePushPayload(string payload)
    {
        var text = new StringBuilder(payload.Length);
        foreach (var b in Encoding.UTF8.GetBytes(payload))
        {
            if (b == (byte)' ')
            {
                text.Append('+');
            }
            else if (b < 32 || b > 126 || PushReservedCharacters.Contains((char)b, StringComparison.Ordinal))
            {
                text.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                text.Append((char)b);
            }
        }

        return text.ToString();
    }
}
