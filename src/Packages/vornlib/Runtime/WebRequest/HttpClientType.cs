namespace VornLib;

/// <summary>Which HTTP client runs a request's attempts.</summary>
public enum HttpClientType
{
    /// <summary>The engine's HTTP facility (<see cref="EngineWebClient"/>).</summary>
    Auto = 0,

    /// <summary>The engine's HTTP facility (<see cref="EngineWebClient"/>).</summary>
    Engine = 1,

    /// <summary>The system HTTP client (<see cref="SystemHttpClient"/>), for downloads.</summary>
    System = 2,
}
