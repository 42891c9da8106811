namespace VornLib;

/// <summary>An object kept by <see cref="ObjectCache{T}"/>.</summary>
public interface ICache
{
    /// <summary>A strong object survives the expiry sweep.</summary>
    bool isStrong { get; }

    string key { get; }

    void Destroy();
}
