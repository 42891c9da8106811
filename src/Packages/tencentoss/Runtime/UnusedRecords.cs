namespace TencentOss;

/// <summary>Base of request records; no request derives from it in use.</summary>
public class BaseRequest
{
}

/// <summary>Base of response records; no response derives from it in use.</summary>
public class BaseResponse
{
}

public class AgoraToken_Request : BaseRequest
{
    public string? id { get; set; }
}

public class AgoraToken_Response : BaseResponse
{
    public string? token { get; set; }
}

/// <summary>How a JSON writer is set up: with each object's type name, indented.</summary>
public sealed record JsonWriterSetting(bool WriteTypeNames, bool Indented);

/// <summary>Holds the one shared JSON writer setting; nothing writes with it.</summary>
public static class NetworkData
{
    public static readonly JsonWriterSetting setting = new(WriteTypeNames: true, Indented: true);
}
