/*
 * Reads a recorded draw list from JSON, replays it with raylib and prints one number on standard
 * output. Main parses the options, calls Load first because the window takes its size from the
 * scene, then opens the window and loads the font and sprites, which need its graphics context.
 * Frame draws the whole list once and is what both modes repeat. The timing mode takes the median
 * of many frames, while the memory mode runs for a set time and then asks the kernel for the
 * process's peak.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace BareRaylibDraw;

/// <summary>
/// The floor the game's window is measured against: a plain raylib loop drawing a draw list the game wrote (see
/// Velmora.BenchRunner chat-frame --dump) with raylib's own calls, the game's font loaded the way the game loads it
/// (64 px glyphs, mipmapped, trilinear) and the same window size. Prints "value=&lt;number&gt;":
///   --history N      median ms per frame drawing chat-N.json (default 2000)
///   --peak-memory    peak resident MB after drawing it for a few seconds at 60 frames a second
/// </summary>
public static class Program
{
    /// <summary>
    /// Glyphs are rasterised once at this size and scaled to a command's own FontSize when drawn,
    /// which is why the atlas gets mipmaps.
    /// </summary>
    private const int FontBaseSize = 64;
    /// <summary>
    /// Frames drawn before timing starts, so that JIT compilation and first-use costs stay out of
    /// the samples.
    /// </summary>
    private const int WarmUpFrames = 120;

    public static int Main(string[] args)
    {
        int history = 2000, frames = 300;
        double seconds = 5;
        bool peakMemory = false;
        // A value option matches its case only if another argument follows it. A trailing
        // "--history" therefore falls to the default case, prints the usage and returns 2, as an
        // unknown option does.
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--history" when i + 1 < args.Length: history = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--peak-memory": peakMemory = true; break;
                default:
                    Console.Error.WriteLine("BareRaylibDraw [--history N] [--frames N] | --peak-memory [--seconds S]");
                    return 2;
            }
        }

        var list = Load(Path.Combine(AppContext.BaseDirectory, $"chat-{history.ToString(CultureInfo.InvariantCulture)}.json"));
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        RL.InitWindow(list.Width, list.Height, "BareRaylibDraw");
        // A target of 0 removes the frame cap, so a timed frame holds drawing work and not the
        // wait for the next tick. Memory mode keeps 60 because it measures a steady run, not
        // speed.
        RL.SetTargetFPS(peakMemory ? 60 : 0);
        var font = LoadFont(list);
        var sprites = LoadSprites(list);
        double value;
        if (peakMemory)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds && !RL.WindowShouldClose()) Frame(list, font, sprites);
            // Read while the font and textures are still loaded. The figure is a high-water mark
            // for the whole process, so loading counts towards it as well as drawing.
            value = PeakResidentMegabytes();
        }
        else
        {
            for (int i = 0; i < WarmUpFrames; i++) Frame(list, font, sprites);
            var samples = new List<double>(frames);
            var watch = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                // The clock covers one complete Frame, including the buffer swap in EndDrawing.
                watch.Restart();
                Frame(list, font, sprites);
                samples.Add(watch.Elapsed.TotalMilliseconds);
            }
            samples.Sort();
            // The median shrugs off a few slow frames that would pull a mean up. With 300 samples
            // this is index 150, the upper of the two middle values. At least one frame is needed.
            value = samples[samples.Count / 2];
        }
        // GPU resources are released before CloseWindow, which destroys the context they belong
        // to.
        RL.UnloadFont(font);
        foreach (var t in sprites.Values) RL.UnloadTexture(t);
        RL.CloseWindow();
        Console.Out.WriteLine("value=" + value.ToString("0.000", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// Draws the commands in list order, so later ones cover earlier ones. The clip stack lives for
    /// one call, and a command whose kind or data fits no case is skipped.
    /// </summary>
    private static void Frame(Scene list, Font font, Dictionary<string, Texture2D> sprites)
    {
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        var clips = new Stack<Rectangle>();
        foreach (var c in list.Commands)
        {
            var r = new Rectangle(c.X, c.Y, c.W, c.H);
            switch (c.Kind)
            {
                case "Rect":
                    // raylib takes roundness as a share of half the shorter side, not as pixels. A
                    // 100 by 40 box with radius 10 gives 10 / 20 = 0.5, and radius 30 would give
                    // 1.5, which is capped at 1.
                    if (c.Radius > 0) RL.DrawRectangleRounded(r, Math.Min(1f, c.Radius / (Math.Min(c.W, c.H) / 2)), 0, c.Color);
                    else RL.DrawRectangleRec(r, c.Color);
                    break;
                // A sprite that LoadSprites found no file for is absent from the dictionary, so
                // its command draws nothing.
                case "Sprite" when c.Sprite != null && sprites.TryGetValue(c.Sprite, out var texture):
                    var source = new Rectangle(0, 0, texture.Width, texture.Height);
                    if (c.Border is { } b)
                    {
                        // The border's components are in the order left, bottom, right, top.
                        // Mixing them up would stretch the wrong edges.
                        var patch = new NPatchInfo { Source = source, Left = (int)b.X, Bottom = (int)b.Y, Right = (int)b.Z, Top = (int)b.W, Layout = NPatchLayout.NinePatch };
                        RL.DrawTextureNPatch(texture, patch, r, Vector2.Zero, 0, c.Color);
                    }
                    else RL.DrawTexturePro(texture, source, r, Vector2.Zero, 0, c.Color);
                    break;
                case "TextRun" when c.Text != null:
                    RL.DrawTextEx(font, c.Text, new Vector2(c.X, c.Y), c.FontSize, 0, c.Color);
                    break;
                case "PushClip":
                    // A raylib scissor replaces the previous one instead of nesting, so the
                    // overlap with the parent is worked out here. The stack holds rectangles that
                    // are already intersected, which makes the top entry enough.
                    if (clips.Count > 0) r = Intersect(clips.Peek(), r);
                    clips.Push(r);
                    RL.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                    break;
                case "PopClip" when clips.Count > 0:
                    clips.Pop();
                    // Leaving the outermost clip turns the scissor off, while leaving an inner one
                    // must set the parent's rectangle again.
                    if (clips.Count == 0) RL.EndScissorMode();
                    else { var p = clips.Peek(); RL.BeginScissorMode((int)p.X, (int)p.Y, (int)MathF.Ceiling(p.Width), (int)MathF.Ceiling(p.Height)); }
                    break;
            }
        }
        // A list with more pushes than pops would otherwise carry its scissor over into the next
        // frame's clear and drawing.
        if (clips.Count > 0) RL.EndScissorMode();
        RL.EndDrawing();
    }

    /// <summary>
    /// Overlap of two rectangles. (0, 0, 100, 100) and (80, 50, 50, 100) give x 80 to 100 and y 50
    /// to 100, so (80, 50, 20, 50). Disjoint inputs give a size clamped to zero, never a negative
    /// one.
    /// </summary>
    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// The folder comes from assembly metadata set at build time, and First throws if the project
    /// doesn't supply a "ContentRoot" entry.
    /// </summary>
    private static string ContentRoot => typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == "ContentRoot").Value!;

    /// <summary>The game's font with the code points the list's texts use.</summary>
    private static Font LoadFont(Scene list)
    {
        var codePoints = new SortedSet<int>();
        // Printable ASCII, 32 to 126, goes in whatever the texts hold. The set drops duplicates,
        // so a glyph is requested once.
        for (int c = 32; c < 127; c++) codePoints.Add(c);
        foreach (var command in list.Commands)
            if (command.Text != null)
                foreach (var rune in command.Text.EnumerateRunes()) codePoints.Add(rune.Value);
        var points = codePoints.ToArray();
        var font = RL.LoadFontEx(Path.Combine(ContentRoot, "fonts", "wqy-microhei.ttf"), FontBaseSize, points, points.Length);
        // Font and Texture2D are structs. GenTextureMipmaps records the new mipmap count in this
        // local copy, so the copy has to be stored back in the font below.
        var texture = font.Texture;
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        return font;
    }

    /// <summary>
    /// Loads one texture per distinct sprite name, with the same mipmaps and filter as the font. A
    /// name without a PNG is left out, and Frame then skips it.
    /// </summary>
    private static Dictionary<string, Texture2D> LoadSprites(Scene list)
    {
        var sprites = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        foreach (var c in list.Commands)
        {
            if (c.Sprite == null || sprites.ContainsKey(c.Sprite)) continue;
            var path = Path.Combine(ContentRoot, "Assets", "Resources", c.Sprite + ".png");
            if (!File.Exists(path)) continue;
            var texture = RL.LoadTexture(path);
            RL.GenTextureMipmaps(ref texture);
            RL.SetTextureFilter(texture, TextureFilter.Trilinear);
            sprites[c.Sprite] = texture;
        }
        return sprites;
    }

    /// <summary>
    /// Takes the kernel's VmHWM figure, so this mode depends on Linux's /proc. A line such as
    /// "VmHWM: 123456 kB" is cut after its label, loses the unit and becomes 123456 / 1024 =
    /// 120.5625.
    /// </summary>
    private static double PeakResidentMegabytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        throw new InvalidOperationException("/proc/self/status has no VmHWM line");
    }

    /// <summary>
    /// One flat shape for all kinds of command. Optional values missing from the JSON arrive as
    /// null or 0, which Frame tests before using them.
    /// </summary>
    private sealed record Command(string Kind, float X, float Y, float W, float H, Color Color, float Radius, string? Sprite,
        Vector4? Border, string? Text, float FontSize);

    private sealed record Scene(int Width, int Height, List<Command> Commands);

    /// <summary>
    /// Kind, position and size are required, as are the scene's width, height and commands, and
    /// GetProperty throws when one is missing. The other values have defaults.
    /// </summary>
    private static Scene Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = doc.RootElement;
        var commands = new List<Command>();
        foreach (var c in root.GetProperty("commands").EnumerateArray())
        {
            // A command without a colour becomes fully transparent.
            var color = Color.Blank;
            if (c.TryGetProperty("color", out var rgba))
                color = new Color(rgba[0].GetByte(), rgba[1].GetByte(), rgba[2].GetByte(), rgba[3].GetByte());
            Vector4? border = c.TryGetProperty("border", out var bd)
                ? new Vector4(bd[0].GetSingle(), bd[1].GetSingle(), bd[2].GetSingle(), bd[3].GetSingle()) : null;
            commands.Add(new Command(c.GetProperty("kind").GetString()!, c.GetProperty("x").GetSingle(), c.GetProperty("y").GetSingle(),
                c.GetProperty("w").GetSingle(), c.GetProperty("h").GetSingle(), color,
                c.TryGetProperty("radius", out var radius) ? radius.GetSingle() : 0,
                c.TryGetProperty("sprite", out var sprite) ? sprite.GetString() : null, border,
                c.TryGetProperty("text", out var text) ? text.GetString() : null,
                c.TryGetProperty("fontSize", out var size) ? size.GetSingle() : 0));
        }
        // The size is read as a float and truncated, so 540.5 gives a window 540 wide.
        return new Scene((int)root.GetProperty("width").GetSingle(), (int)root.GetProperty("height").GetSingle(), commands);
    }
}
