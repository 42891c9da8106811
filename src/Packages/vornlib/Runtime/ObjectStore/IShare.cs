namespace VornLib;

/// <summary>An object shared through <see cref="ObjectShare{T}"/>, counted by its users.</summary>
public interface IShare
{
    int count { get; set; }

    /// <summary>When the object was added, or when its count last fell to zero (game time).</summary>
    float time { get; set; }

    void AddRefInfo(object refInfo);

    void DelRefInfo(object refInfo);

    void Destroy();
}
