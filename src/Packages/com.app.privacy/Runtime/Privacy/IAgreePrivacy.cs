using Engine.Scene;

namespace App.Utils;

/// <summary>The privacy consent gate of start-up.</summary>
public interface IAgreePrivacy
{
    /// <summary>Completes with true when the user consents.</summary>
    Task<bool> Agree(SceneObject rootCanvas);

    bool IsAgree { get; }

    void Dispose();
}
