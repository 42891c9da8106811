/*
 * Builds the object trees of both start-up panels in code and registers the builders under the
 * template names that LoadingImpl and NetworkCheckImpl instantiate. Both call RegisterTemplates
 * just before instantiating, so neither depends on the other having run. Each builder ends by
 * adding the panel component and assigning the controls that the service later reaches through it.
 */
using Engine.Scene;
using Engine.UI;

namespace App.Utils;

/// <summary>The templates of the start-up panels: the loading screen and the network check's retry panel.</summary>
public static class StartupScreens
{
    /// <summary>
    /// These name the child objects within a panel. MessageName occurs in both panels, so a lookup
    /// by it has to start from one panel's root.
    /// </summary>
    public const string SpinnerName = "Spinner";
    public const string SliderName = "Slider";
    public const string RetryButtonName = "RetryButton";
    public const string MessageName = "Message";

    /// <summary>The retry panel's message.</summary>
    public const string NetworkMessage = "网络连接失败\n请检查网络设置后重试";

    public const string RetryLabel = "重试";

    /// <summary>The loading screen's line until the start-up says what it waits for.</summary>
    public const string LoadingMessage = "正在加载…";

    private static readonly UiColor Background = UiColor.FromHex("#F4F7FC");
    private static readonly UiColor Accent = UiColor.FromHex("#3C8CF0");
    private static readonly UiColor TextColour = UiColor.FromHex("#333A46");

    public static void RegisterTemplates()
    {
        // The check lets this run before each instantiation without registering a name twice.
        if (!SceneTemplates.Contains(LoadingImpl.PanelTemplate))
        {
            SceneTemplates.Register(LoadingImpl.PanelTemplate, BuildLoadingPanel);
        }

        if (!SceneTemplates.Contains(NetworkCheckImpl.PanelTemplate))
        {
            SceneTemplates.Register(NetworkCheckImpl.PanelTemplate, BuildNetworkCheck);
        }
    }

    private static SceneObject BuildLoadingPanel()
    {
        var root = new SceneObject(LoadingImpl.PanelTemplate);
        root.AddComponent<UiPanel>().Color = Background;

        var spinner = Child(root, SpinnerName).AddComponent<UiImage>();
        spinner.Color = Accent;
        spinner.Center(0.5f, 0.45f, 96, 96);
        spinner.Owner.AddComponent<RotationComponent>();

        var label = Child(root, MessageName).AddComponent<UiText>();
        label.Text = LoadingMessage;
        label.FontSize = 36;
        label.Color = TextColour;
        label.Center(0.5f, 0.6f, 600, 60);

        var slider = Child(root, SliderName).AddComponent<UiSlider>();
        slider.Stretch(0.1f, 0.8f, 0.9f, 0.8f);
        // Both vertical anchors are 0.8, so the stretch alone gives the bar no height; the offsets
        // of -12 and 12 make it 24 units high.
        slider.OffsetMin = new System.Numerics.Vector2(0, -12);
        slider.OffsetMax = new System.Numerics.Vector2(0, 12);
        slider.FillColor = Accent;

        // The panel's update uses the slider without a null check, so it must be assigned here.
        // Progress stays null until LoadingImpl.Init sets it, and the bar stands still until then.
        var panel = root.AddComponent<LoadingPanel>();
        panel.slider = slider;
        panel.message = label;
        return root;
    }

    private static SceneObject BuildNetworkCheck()
    {
        var root = new SceneObject(NetworkCheckImpl.PanelTemplate);
        root.AddComponent<UiPanel>().Color = Background;

        var message = Child(root, MessageName).AddComponent<UiText>();
        message.Text = NetworkMessage;
        message.FontSize = 40;
        message.Color = TextColour;
        message.Center(0.5f, 0.42f, 640, 140);

        var button = Child(root, RetryButtonName).AddComponent<UiButton>();
        button.Color = Accent;
        button.Center(0.5f, 0.58f, 320, 96);
        var label = Child(button.Owner, "Label").AddComponent<UiText>();
        label.Text = RetryLabel;
        label.FontSize = 40;
        label.Color = UiColor.White;

        // CheckWithUI attaches its retry handler through this field, so the button must be
        // assigned before the template is handed out.
        root.AddComponent<NetworkCheckPanel>().retryButton = button;
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent);
        return child;
    }
}
