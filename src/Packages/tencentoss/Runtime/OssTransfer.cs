using System.Globalization;
using Engine.Logging;
using ObjectStorage;
using VornLib;

namespace TencentOss;

/// <summary>
/// The steps both upload helpers share: the credential request through the web request manager,
/// the upload through the storage SDK, and how a failure is reported: logged (file uploads, which
/// then complete with an empty text) or raised (stream uploads). Only error texts and codes reach the
/// log: never the signed address, the credentials or the reply's body.
/// </summary>
internal static class OssTransfer
{
    public const string EmptyUrlError = "tencent oss service error, return an empty url";

    /// <summary>The reply text of a GET, or null and the failure's status and error (without the address).</summary>
    public static async Task<(string? Text, string Failure)> RequestTextAsync(string address, Dictionary<string, string> headers)
    {
        var option = WebRequestManager.instance.Load(address, WebRequestType.text, new WebRequestExParam { Method = "GET", Head = headers });
        await option;
        return (option.GetResult() as string, $" code {option.GetCode()} error: {option.Request?.Error}");
    }

    /// <summary>Uploads through a fresh client; true when the store answered 200.</summary>
    public static async Task<bool> UploadAsync(ObjectStorageConfig config, SessionCredentials credentials, UploadTask task, bool raise)
    {
        try
        {
            task.Progress = static (_, _) => { };
            var result = await new TransferManager(new ObjectStorageClient(config, credentials)).UploadAsync(task);
            if (result.IsSuccess)
            {
                return true;
            }

            var error = string.Format(CultureInfo.InvariantCulture, "tencent oss return an errorcode,errorcode is {0},info:{1}", result.HttpStatus, result.ResultText);
            if (raise)
            {
                throw new InvalidOperationException(error);
            }

            EngineLog.Error(error);
            return false;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            EngineLog.Error("tencent oss: exception: " + e.Message);
            if (raise)
            {
                throw;
            }

            return false;
        }
    }

    /// <summary>Reports a refusal: raised, or logged with an empty result.</summary>
    public static string Refuse(string message, bool raise)
    {
        if (raise)
        {
            throw new InvalidOperationException(message);
        }

        EngineLog.Error(message);
        return string.Empty;
    }

    /// <summary>What kind of text came back, for a refusal message (not the text: it may carry credentials).</summary>
    public static string Describe(string text)
    {
        var start = text.TrimStart();
        return start.StartsWith('<') ? "an HTML or XML page" : start.StartsWith('{') ? "JSON without the expected members" : "not JSON";
    }
}
