using Engine.Scene;

namespace App.Utils;

/// <summary>The start-up gate that waits until the device is online and the home page answers.</summary>
public interface INetworkCheck
{
    /// <summary>Completes (with true) once the device is online and the probe answered 200; shows a retry panel until then.</summary>
    Task<bool> Check(SceneObject rootCanvas, ILoading loading);

    void Dispose();
}
