using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary;

/// <summary>Brings its panel in front of its siblings when pressed.</summary>
public sealed class FocusPanel : Behaviour, IPointerDownHandler
{
    public RectTransform? panel;

    /// <summary>Runs when the object is created.</summary>
    protected override void Awake() => panel = RectTransform;

    public void OnPointerDown(PointerEventData eventData) => (panel ?? RectTransform).SetAsLastSibling();
}
