using Engine.Scene;
using Engine.UI;

namespace App.Utils;

/// <summary>The retry panel of the network check.</summary>
public sealed class NetworkCheckPanel : Component
{
    public UiButton retryButton = null!;
}
