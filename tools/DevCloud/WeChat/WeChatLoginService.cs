using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using DevCloud.Faults;

namespace DevCloud.WeChat;

/// <summary>
/// The messaging platform's authorisation: once the user has allowed an app, the messaging app
/// asks for a one-time authorisation code for the app's identifier (POST
/// <c>/wechat/oauth2/authorize</c> with the form field <c>appid</c>; answer <c>{"code":"…"}</c>).
/// The app hands the code to its own server, which alone holds the application secret to redeem
/// it, so no secret ever reaches the client. An identifier that is not wx and 16 hexadecimal
/// digits is refused with 400.
/// </summary>
public sealed partial class WeChatLoginService(FaultScript faults) : IDevCloudService
{
    public const string ServiceName = "wechat-login";
    public const string AuthorizePath = "/wechat/oauth2/authorize";

    private readonly ConcurrentDictionary<string, string> _issued = new(StringComparer.Ordinal);

    public string Name => ServiceName;

    /// <summary>Whether <paramref name="code"/> was issued to the app <paramref name="appId"/>.</summary>
    public bool Issued(string code, string appId) => _issued.TryGetValue(code, out var issuedTo) && issuedTo == appId;

    public void Map(IEndpointRouteBuilder routes) =>
        routes.MapPost(AuthorizePath, async (HttpContext context) =>
        {
            if (await FaultResponses.TryWriteAsync(context, faults.Take(ServiceName)))
            {
                return;
            }

            var appId = context.Request.HasFormContentType ? (await context.Request.ReadFormAsync(context.RequestAborted))["appid"].ToString() : string.Empty;
            if (!AppIdForm().IsMatch(appId))
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            var code = RandomNumberGenerator.GetHexString(32, lowercase: true);
            _issued[code] = appId;
            await context.Response.WriteAsJsonAsync(new { code }, context.RequestAborted);
        });

    public IEnumerable<(string Label, string Address)> Describe(Uri baseAddress) =>
        [("WeChat login (authorisation codes)", new Uri(baseAddress, AuthorizePath).ToString())];

    [GeneratedRegex("^wx[0-9a-f]{16}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex AppIdForm();
}
