/*
 * Answers a signed GET with temporary storage credentials and the place to upload to. HandleAsync
 * first lets a scripted fault take over the response, then has Check validate the query, and only
 * then issues credentials and builds the JSON reply, which some faults alter in a single field.
 * Check returns the reason for a refusal, sent with status 403, or null. The issued credentials go
 * into a store shared with the object store, which is how a later upload is recognised.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using DevCloud.Faults;
using DevCloud.Storage;

namespace DevCloud.Credentials;

/// <summary>
/// The upload-credential service: <c>GET /v2/resource/security/sign?appName=…&amp;timestamp=…&amp;sign=…</c>.
/// <c>sign</c> must decrypt, with the service's private key, to "appName{appName}timestamp{timestamp}";
/// the app must be one of ours and the millisecond timestamp near now. The answer carries fresh
/// temporary credentials and the bucket of the local object store.
/// </summary>
public sealed class UploadCredentialService : IDevCloudService
{
    public const string ServiceName = "credentials";
    public const string SignPath = "/v2/resource/security/sign";

    /// <summary>
    /// Matched exactly, case included. Each name must begin with "ai-marlet-", because HandleAsync
    /// cuts off that many characters to get the environment.
    /// </summary>
    private static readonly string[] Apps = ["ai-marlet-qa", "ai-marlet-sim", "ai-marlet-online"];

    private readonly CredentialKeys _keys;
    private readonly IssuedCredentials _issued;
    private readonly FaultScript _faults;
    private readonly DevCloudOptions _options;

    public UploadCredentialService(CredentialKeys keys, IssuedCredentials issued, FaultScript faults, DevCloudOptions options)
    {
        _keys = keys;
        _issued = issued;
        _faults = faults;
        _options = options;
    }

    public string Name => ServiceName;

    public void Map(IEndpointRouteBuilder routes) => routes.MapGet(SignPath, HandleAsync);

    public IEnumerable<(string Label, string Address)> Describe(Uri baseAddress)
    {
        yield return ("upload credentials", new Uri(baseAddress, SignPath).ToString());
        yield return ("credential public key", _keys.PublicKeyPath);
    }

    private async Task HandleAsync(HttpContext context)
    {
        // Taken once and kept, since it is needed twice: here for faults that replace the whole
        // response, and below for those that only change the reply.
        var fault = _faults.Take(Name);
        if (await FaultResponses.TryWriteAsync(context, fault))
        {
            return;
        }

        var query = context.Request.Query;
        // A missing parameter reads as an empty string, so without appName the answer is "unknown
        // app" and without timestamp "bad timestamp".
        var refusal = Check(query["appName"].ToString(), query["timestamp"].ToString(), query["sign"].ToString());
        if (refusal != null)
        {
            await WriteJsonAsync(context, StatusCodes.Status403Forbidden, new JsonObject { ["code"] = "403", ["info"] = refusal });
            return;
        }

        var appName = query["appName"].ToString();
        // Read once for both ends of the validity period, so startTime and expiredTime lie one
        // credential lifetime apart.
        var now = _options.Time.GetUtcNow();
        var credential = _issued.Issue(now + _options.CredentialLifetime);
        // "ai-marlet-qa" gives "qa", and so the base path "qa/". The cut cannot run past the end,
        // as Check admits only the listed names.
        var env = appName["ai-marlet-".Length..];
        // The normal reply has the info "success" and the code "0" as a string. The faults vary
        // just that: a capital S, the string "1", or the number 0 in place of the string.
        var reply = new JsonObject
        {
            ["info"] = fault == Fault.WrongInfo ? "Success" : "success",
            ["code"] = fault switch
            {
                Fault.CodeOne => "1",
                Fault.NumericZeroCode => 0,
                _ => "0",
            },
            ["resultInfo"] = new JsonObject
            {
                ["credentials"] = new JsonObject
                {
                    ["tmpSecretId"] = credential.SecretId,
                    ["tmpSecretKey"] = credential.SecretKey,
                    ["sessionToken"] = credential.SessionToken,
                },
                ["requestId"] = Guid.NewGuid().ToString(),
                ["expiration"] = credential.ExpiresAt.ToString("O", CultureInfo.InvariantCulture),
                ["startTime"] = now.ToUnixTimeSeconds(),
                ["expiredTime"] = credential.ExpiresAt.ToUnixTimeSeconds(),
            },
        };
        if (fault != Fault.MissingBucketInfo)
        {
            // The cdnUrl repeats the scheme and host the app called, so it holds whatever port the
            // service listens on.
            reply["bucketInfo"] = new JsonObject
            {
                ["appName"] = appName,
                ["cloud"] = "devcloud",
                ["region"] = ObjectStoreService.Region,
                ["bucketName"] = ObjectStoreService.Bucket,
                ["company"] = "devcloud",
                ["env"] = env,
                ["durationSeconds"] = (int)_options.CredentialLifetime.TotalSeconds,
                ["fileBasePath"] = env + "/",
                ["bs"] = string.Empty,
                ["cdnUrl"] = $"{context.Request.Scheme}://{context.Request.Host}{ObjectStoreService.CdnPath(ObjectStoreService.Bucket)}",
            };
        }

        await WriteJsonAsync(context, StatusCodes.Status200OK, reply);
    }

    // Why the request is refused, or null when it is good.
    private string? Check(string appName, string timestamp, string sign)
    {
        // The cheap checks come first and the RSA decryption last, so a request that fails early
        // never reaches the key.
        if (!Apps.Contains(appName, StringComparer.Ordinal))
        {
            return "unknown app";
        }

        // NumberStyles.None admits digits only: "-5", "+5" and " 5" are all refused, so ms is
        // never negative.
        if (!long.TryParse(timestamp, NumberStyles.None, CultureInfo.InvariantCulture, out var ms))
        {
            return "bad timestamp";
        }

        // The cap is the last millisecond of the year 9999, the largest value
        // FromUnixTimeMilliseconds takes. Without it a longer number would throw instead of being
        // refused as outside the window.
        var age = _options.Time.GetUtcNow() - DateTimeOffset.FromUnixTimeMilliseconds(Math.Min(ms, 253402300799999));
        // Duration drops the sign, so a clock running ahead is treated like one running behind; an
        // age equal to the window still passes.
        if (age.Duration() > _options.SignatureWindow)
        {
            return "timestamp outside the allowed window";
        }

        byte[] cipher;
        try
        {
            // A plus sign in the Base64 must arrive percent-encoded, because the query turns a
            // bare one into a space.
            cipher = Convert.FromBase64String(sign);
        }
        catch (FormatException)
        {
            return "sign invalid";
        }

        var plain = _keys.TryDecrypt(cipher);
        // Compared with the timestamp as it was sent, not the parsed number, so leading zeros must
        // match too. For ai-marlet-qa at 1700000000000 the text is
        // "appNameai-marlet-qatimestamp1700000000000".
        return plain != null && Encoding.UTF8.GetString(plain) == $"appName{appName}timestamp{timestamp}" ? null : "sign invalid";
    }

    private static Task WriteJsonAsync(HttpContext context, int status, JsonObject body)
    {
        // Status and content type are set before the write, since headers can no longer change
        // once the body has started.
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(body.ToJsonString());
    }
}
