using System.Globalization;
using System.Text.Json;

namespace Platform.Android;

/// <summary>
/// What the desktop's stand-ins ask of the local services that play the vendors' servers: a form
/// posted to a path under the service's address, answered with a JSON object whose one text field
/// is what the stand-in wants (an authorisation code, a login token).
/// </summary>
internal static class ServiceForm
{
    private const int MaxAnswerBytes = 64 * 1024;

    // One client for every stand-in: the services are few hosts.
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = MaxAnswerBytes };

    /// <summary>The answer's <paramref name="field"/>, or null and why not (never the answer itself).</summary>
    public static async Task<(string? Value, string Problem)> PostAsync(string? service, string path, IEnumerable<KeyValuePair<string, string>> fields, string field)
    {
        if (!Uri.TryCreate(service, UriKind.Absolute, out var root) || root.Scheme is not ("http" or "https"))
        {
            return (null, "no service");
        }

        try
        {
            using var form = new FormUrlEncodedContent(fields);
            using var answer = await Http.PostAsync(new Uri(root, path), form).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode)
            {
                return (null, string.Create(CultureInfo.InvariantCulture, $"status {(int)answer.StatusCode}"));
            }

            using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync().ConfigureAwait(false));
            return json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty(field, out var value)
                && value.ValueKind == JsonValueKind.String
                && value.GetString() is { Length: > 0 } text
                ? (text, string.Empty)
                : (null, $"no {field} in the answer");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            return (null, e.GetType().Name);
        }
    }
}
