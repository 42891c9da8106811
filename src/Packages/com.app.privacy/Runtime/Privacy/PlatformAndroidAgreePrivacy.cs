using Engine.Scene;

namespace App.Utils;

/// <summary>Consent on Android: given at once, without a screen; nothing is stored.</summary>
public sealed class PlatformAndroidAgreePrivacy : IAgreePrivacy
{
    public bool IsAgree => true;

    public Task<bool> Agree(SceneObject rootCanvas) => Task.FromResult(true);

    public void Dispose()
    {
    }
}
