namespace ObjectStorage;

/// <summary>
/// Temporary credentials: id, secret key and session token, valid until <see cref="ExpiredTime"/>
/// (Unix seconds). Never printed: <see cref="ToString"/> shows the id's length only.
/// </summary>
public sealed class SessionCredentials
{
    public SessionCredentials(string secretId, string secretKey, long expiredTime, string sessionToken)
    {
        ArgumentException.ThrowIfNullOrEmpty(secretId);
        ArgumentException.ThrowIfNullOrEmpty(secretKey);
        ArgumentNullException.ThrowIfNull(sessionToken);
        SecretId = secretId;
        SecretKey = secretKey;
        ExpiredTime = expiredTime;
        SessionToken = sessionToken;
    }

    public string SecretId { get; }

    public string SecretKey { get; }

    /// <summary>When the credentials stop working, in Unix seconds.</summary>
    public long ExpiredTime { get; }

    public string SessionToken { get; }

    public override string ToString() => "SessionCredentials(hidden)";
}
