/*
 * Streams a draw list to a JSON file in one pass, keeping the commands in list order. Kind and
 * bounds are written for each command; the other fields appear only when they carry something, so
 * a reader must treat a missing field as its default. Colour channels pass through Byte on the way
 * out.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Engine.Rendering;

namespace Velmora.BenchRunner;

/// <summary>Writes a frame's draw list as JSON: the window size and one object per command, colours as 0..255 bytes.</summary>
internal static class DrawListJson
{
    public static void Write(string path, DrawList list, Vector2 windowSize)
    {
        // The full path gives a bare file name such as "frame.json" the current directory as its
        // folder; only a root path has none.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var stream = File.Create(path);
        // Declared after the stream, so it is disposed first and flushes its buffered JSON while
        // the file is still open.
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false });
        json.WriteStartObject();
        json.WriteNumber("width", windowSize.X);
        json.WriteNumber("height", windowSize.Y);
        json.WriteStartArray("commands");
        foreach (ref readonly var c in list.Commands)
        {
            json.WriteStartObject();
            json.WriteString("kind", c.Kind.ToString());
            json.WriteNumber("x", c.Bounds.X);
            json.WriteNumber("y", c.Bounds.Y);
            json.WriteNumber("w", c.Bounds.Width);
            json.WriteNumber("h", c.Bounds.Height);
            if (c.Kind is DrawKind.Rect or DrawKind.Sprite or DrawKind.TextRun)
            {
                json.WriteStartArray("color");
                json.WriteNumberValue(Byte(c.Color.R));
                json.WriteNumberValue(Byte(c.Color.G));
                json.WriteNumberValue(Byte(c.Color.B));
                json.WriteNumberValue(Byte(c.Color.A));
                json.WriteEndArray();
            }
            if (c.CornerRadius > 0) json.WriteNumber("radius", c.CornerRadius);
            if (c.Sprite != null) json.WriteString("sprite", c.Sprite);
            if (c.Border != Vector4.Zero)
            {
                json.WriteStartArray("border");
                json.WriteNumberValue(c.Border.X);
                json.WriteNumberValue(c.Border.Y);
                json.WriteNumberValue(c.Border.Z);
                json.WriteNumberValue(c.Border.W);
                json.WriteEndArray();
                // A scale of zero or less is written as 1, so a reader can multiply by it
                // directly.
                json.WriteNumber("borderScale", c.BorderScale > 0 ? c.BorderScale : 1);
            }
            // A rectangle without area counts as unset and is left out.
            if (c.Uv.Width > 0 && c.Uv.Height > 0)
            {
                json.WriteStartArray("uv");
                json.WriteNumberValue(c.Uv.X);
                json.WriteNumberValue(c.Uv.Y);
                json.WriteNumberValue(c.Uv.Width);
                json.WriteNumberValue(c.Uv.Height);
                json.WriteEndArray();
            }
            if (c.Text != null)
            {
                json.WriteString("text", c.Text);
                json.WriteNumber("fontSize", c.FontSize);
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>
    /// Clamping comes after rounding, so out-of-range channels saturate: 1.2 gives 306 and is
    /// written as 255, -0.1 becomes 0.
    /// </summary>
    private static int Byte(float channel) => Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
