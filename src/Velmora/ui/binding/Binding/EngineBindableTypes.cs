using Tessary.DataBinding;
using Velmora.Engine;

// Engine types that bindings read or write by name; the generator writes their accessors.
[assembly: BindableType(typeof(RectTransform))]
