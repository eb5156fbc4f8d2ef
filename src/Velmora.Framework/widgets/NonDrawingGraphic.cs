using Velmora.Engine.UI;

namespace Tessary;

/// <summary>An invisible touch area: it draws nothing but still takes pointer events over its rect.</summary>
public class NonDrawingGraphic : Graphic
{
    protected override void OnPopulate(UiDrawContext context) { }
}
