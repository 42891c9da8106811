using Engine.Scene;
using Engine.UI;

namespace App.Utils;

/// <summary>
/// Makes the links of the rich-text label on its object clickable: a click on a link calls
/// <see cref="onLinkClicked"/> with the link's id; a click on plain text or beside the text does nothing.
/// </summary>
public sealed class TextLinkClickable : Component
{
    private UiRichText? _label;

    public Action<string>? onLinkClicked;

    protected override void Awake()
    {
        _label = Owner.GetOrAddComponent<UiRichText>();
        _label.Clicked += OnClicked;
    }

    protected override void OnDestroy()
    {
        if (_label != null)
        {
            _label.Clicked -= OnClicked;
        }
    }

    private void OnClicked(float x, float y)
    {
        if (_label!.LinkAt(x, y) is { } id)
        {
            onLinkClicked?.Invoke(id);
        }
    }
}
