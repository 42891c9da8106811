/*
 * Refuses a store request at the first check that fails, so the order of the checks decides which
 * error a request with several faults gets. StoreSignature splits the header into fields, and the
 * access id among them picks the issued credential whose expiry, session token and secret key the
 * later steps use. The signature is recomputed last, from the request as received and the names
 * the client says it signed.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using DevCloud.Credentials;

namespace DevCloud.Storage;

/// <summary>
/// Checks a store request the way the real store does: a well-formed <c>Authorization</c> whose
/// access id was issued by the credential service and has not expired, the matching session token,
/// a signature time around now, the host and every query parameter signed, and the signature itself.
/// </summary>
public sealed class StoreAuthorization(IssuedCredentials issued, TimeProvider time)
{
    /// <summary>Null when the request may go on, else the error code and message to answer with 403.</summary>
    public (string Code, string Message)? Check(HttpRequest request)
    {
        // An absent header reads as an empty string, which parses to null. A non-null result holds
        // all the required fields, so the indexers below cannot throw.
        var fields = StoreSignature.ParseAuthorization(request.Headers.Authorization.ToString());
        if (fields == null || fields["q-sign-algorithm"] != "sha1")
        {
            return ("AccessDenied", "Missing or malformed Authorization.");
        }

        var credential = issued.Find(fields["q-ak"]);
        var now = time.GetUtcNow();
        if (credential == null)
        {
            return ("InvalidAccessKeyId", "The access id was not issued here.");
        }

        if (credential.ExpiresAt <= now)
        {
            return ("ExpiredToken", "The temporary credentials have expired.");
        }

        if (!FixedEquals(request.Headers[StoreSignature.SecurityTokenHeader].ToString(), credential.SessionToken))
        {
            return ("InvalidToken", "The session token does not belong to the access id.");
        }

        // Only the key time goes into the recomputed signature, so the sign time must equal it to
        // be covered as well.
        if (fields["q-key-time"] != fields["q-sign-time"] || !WithinSignTime(fields["q-sign-time"], now))
        {
            return ("RequestTimeTooSkewed", "The signature is not valid at this time.");
        }

        var headerNames = Names(fields["q-header-list"]);
        var parameterNames = Names(fields["q-url-param-list"]);
        var requestParameters = request.Query.Keys.Select(k => k.ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);
        // Set equality refuses both an unsigned query parameter and a signed name the request
        // lacks. A listed header must be present, since a missing one would otherwise be signed as
        // an empty value.
        if (!headerNames.Contains("host") || !requestParameters.SetEquals(parameterNames) ||
            headerNames.Any(n => !request.Headers.ContainsKey(n)))
        {
            return ("AccessDenied", "The host and every query parameter must be signed.");
        }

        // Order and letter case of names do not matter here, because Expected lower-cases, escapes
        // and sorts them.
        var parameters = request.Query.Select(q => (q.Key, q.Value.ToString()));
        var headers = headerNames.Select(n => (n, request.Headers[n].ToString()));
        var expected = StoreSignature.Expected(
            credential.SecretKey,
            fields["q-key-time"],
            request.Method,
            request.PathBase.Add(request.Path).Value ?? "/",
            parameters,
            headers);
        return FixedEquals(expected, fields["q-signature"]) ? null : ("SignatureDoesNotMatch", "The request signature does not match.");
    }

    private static HashSet<string> Names(string list) =>
        list.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(Uri.UnescapeDataString).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Takes "start;end" in Unix seconds, both ends included: "100;200" holds from 100 to 200.
    /// NumberStyles.None admits digits only, so a sign or space fails.
    /// </summary>
    private static bool WithinSignTime(string signTime, DateTimeOffset now)
    {
        var parts = signTime.Split(';');
        return parts.Length == 2 &&
            long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var start) &&
            long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var end) &&
            start <= now.ToUnixTimeSeconds() && now.ToUnixTimeSeconds() <= end;
    }

    /// <summary>
    /// Compares bytes exactly, so a signature in upper-case hex does not match.
    /// </summary>
    private static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
