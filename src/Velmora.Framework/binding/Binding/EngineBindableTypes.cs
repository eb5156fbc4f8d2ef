using Tessary.DataBinding;
using Velmora.Engine;
using Velmora.Engine.UI;

// Engine types that bindings read or write by name; the generator writes their accessors.
[assembly: BindableType(typeof(RectTransform), typeof(Text), typeof(Image), typeof(Button), typeof(Toggle), typeof(Slider),
    typeof(Scrollbar), typeof(ScrollRect), typeof(Dropdown), typeof(InputField), typeof(CanvasGroup))]
