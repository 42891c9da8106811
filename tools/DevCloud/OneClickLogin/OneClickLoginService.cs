using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using DevCloud.Faults;

namespace DevCloud.OneClickLogin;

/// <summary>
/// The operator's one-click login. Once the user has agreed on the device, the login library asks
/// for a token for the device's number (POST <c>/onekey/token</c> with the form field <c>phone</c>,
/// eleven digits; answer <c>{"token":"…"}</c>). The app hands the token to its own server, which
/// redeems it for the number (POST <c>/onekey/verify</c> with the form field <c>token</c> and
/// "Authorization: Bearer" the configured server key; answer <c>{"phone":"…"}</c>). A token is
/// good for one redemption within <see cref="TokenLifetime"/>; any other gets 400, a request
/// without the server key 401. At most <see cref="MaxOutstanding"/> tokens wait at once.
/// </summary>
public sealed partial class OneClickLoginService(FaultScript faults, DevCloudOptions options) : IDevCloudService
{
    public const string ServiceName = "onekey";
    public const string TokenPath = "/onekey/token";
    public const string VerifyPath = "/onekey/verify";
    public const int MaxOutstanding = 1024;

    public static readonly TimeSpan TokenLifetime = TimeSpan.FromMinutes(2);

    private readonly ConcurrentDictionary<string, (string Phone, DateTimeOffset Expires)> _tokens = new(StringComparer.Ordinal);

    public string Name => ServiceName;

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(TokenPath, async (HttpContext context) =>
        {
            if (await FaultResponses.TryWriteAsync(context, faults.Take(ServiceName)))
            {
                return;
            }

            var phone = await FormFieldAsync(context, "phone");
            if (!PhoneForm().IsMatch(phone))
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            var now = options.Time.GetUtcNow();
            foreach (var expired in _tokens.Where(t => t.Value.Expires <= now).Select(t => t.Key))
            {
                _tokens.TryRemove(expired, out _);
            }

            if (_tokens.Count >= MaxOutstanding)
            {
                context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                return;
            }

            var token = RandomNumberGenerator.GetHexString(48, lowercase: true);
            _tokens[token] = (phone, now + TokenLifetime);
            await context.Response.WriteAsJsonAsync(new { token }, context.RequestAborted);
        });
        routes.MapPost(VerifyPath, async (HttpContext context) =>
        {
            if (!ServerKey.Carries(context.Request, options.OneClickServerKey))
            {
                context.Response.StatusCode = StatusCodes.Status401Unauthorized;
                return;
            }

            var token = await FormFieldAsync(context, "token");
            if (!_tokens.TryRemove(token, out var issued) || issued.Expires <= options.Time.GetUtcNow())
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsJsonAsync(new { error = "invalid token" }, context.RequestAborted);
                return;
            }

            await context.Response.WriteAsJsonAsync(new { phone = issued.Phone }, context.RequestAborted);
        });
    }

    public IEnumerable<(string Label, string Address)> Describe(Uri baseAddress) =>
        [
            ("one-click login tokens", new Uri(baseAddress, TokenPath).ToString()),
            ("one-click login check (server key)", new Uri(baseAddress, VerifyPath).ToString()),
        ];

    private static async Task<string> FormFieldAsync(HttpContext context, string name) =>
        context.Request.HasFormContentType ? (await context.Request.ReadFormAsync(context.RequestAborted))[name].ToString() : string.Empty;

    [GeneratedRegex("^1[0-9]{10}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex PhoneForm();
}
