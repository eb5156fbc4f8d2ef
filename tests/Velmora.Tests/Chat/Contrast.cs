using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Tests.Chat;

/// <summary>Contrast of drawn text against what is drawn under it, as the accessibility guidelines measure it.</summary>
internal static class Contrast
{
    private static double Linear(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    public static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    public static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The colour under a point just before command <paramref name="index"/>: the shapes drawn before it there, blended over black.</summary>
    public static Color BackdropAt(DrawList list, int index, Vector2 point)
    {
        var shown = new Color(0, 0, 0, 1);
        for (int i = 0; i < index; i++)
        {
            var c = list[i];
            if (c.Kind is not (DrawKind.Rect or DrawKind.Sprite) || !c.Bounds.Contains(point)) continue;
            shown = Color.Lerp(shown, new Color(c.Color.R, c.Color.G, c.Color.B, 1), c.Color.A);
        }
        return shown;
    }

    /// <summary>The drawn text of an object against what lies under its middle.</summary>
    public static double OfText(DrawList list, string objectName)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Kind == DrawKind.TextRun && c.Source is Component { GameObject.Name: var name } && name == objectName)
                return Ratio(c.Color, BackdropAt(list, i, c.Bounds.Center));
        }
        throw new InvalidOperationException($"no text drawn by {objectName}");
    }
}
