using Engine.Scene;
using Engine.UI;

namespace App.Utils;

/// <summary>The parts of a consent panel, for platforms that show one; its text carries a <see cref="TextLinkClickable"/>.</summary>
public sealed class PrivacyPanel : Component
{
    public UiButton? agreeButton;
    public UiButton? refuseButton;
    public UiImage? parentImage;
    public SceneObject? buttonContainer;
    public UiRichText? privacyText;
}
