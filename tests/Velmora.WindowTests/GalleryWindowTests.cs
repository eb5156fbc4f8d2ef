/*
 * Plays a frame-numbered input script against the Widgets scene in a child process, then judges
 * the run only by the screenshots it wrote. The script visits the controls, the long list, the
 * message box and the effects in turn, and each picture is compared with a colour test over a
 * fixed rectangle. Those rectangles are window pixels, so they hold only while the window is
 * 540x960 and the scene's layout stays as it is.
 */
using Velmora.Engine;

namespace Velmora.WindowTests;

/// <summary>The widget gallery in a real window: wheel scrolling, a message box answered by real clicks, clipped effects.</summary>
public sealed class GalleryWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-gallery-").FullName;

    public void Dispose()
    {
        // Setting the variable to any value keeps the pictures for inspection. A folder that
        // cannot be deleted must not fail a test that has passed, so the IOException is swallowed.
        if (Environment.GetEnvironmentVariable("VELMORA_KEEP_SHOTS") == null)
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Counts the pixels that pass the test; the right and bottom edges are excluded and fractional
    /// coordinates are cut to whole pixels.
    /// </summary>
    private static int Count(PngImage image, Rect r, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
                if (test(image[x, y])) n++;
        return n;
    }

    /// <summary>
    /// Only brightness steps above 40 count, so slight differences in shading between two shots are
    /// not taken for movement.
    /// </summary>
    private static int Changed(PngImage a, PngImage b, Rect r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
                if (Math.Abs(a.Luma(x, y) - b.Luma(x, y)) > 40) n++;
        return n;
    }

    private static bool Paper((byte R, byte G, byte B, byte A) p) => p.R > 225 && p.G > 220 && p.B > 205;
    private static bool Muted((byte R, byte G, byte B, byte A) p) => p.B > 110 && p.B > p.R + 10;
    private static bool Goldish((byte R, byte G, byte B, byte A) p) => p.R > 80 && p.R > p.B + 40;
    // Any trace of a gold particle over the blue-grey card: red above blue.
    private static bool Warm((byte R, byte G, byte B, byte A) p) => p.R > p.B + 5;
    /// <summary>
    /// A narrow band on red and blue only; a change of the card colour in the scene has to be
    /// followed here, or the list checks fail.
    /// </summary>
    private static bool Card((byte R, byte G, byte B, byte A) p) => p.R is >= 22 and <= 34 && p.B is >= 50 and <= 62;

    [WindowFact]
    public void Gallery_scrolls_its_long_list_answers_its_message_box_and_cuts_its_particles()
    {
        string Shot(string name) => Path.Combine(folder, name + ".png");
        var script = Path.Combine(folder, "gallery.json");
        // Frame numbers, not seconds: the first frames of a software-rendered window are long.
        File.WriteAllText(script, $$"""
            [
              { "frame": 20, "screenshot": "{{Shot("controls")}}" },
              { "frame": 30, "click": "Canvas/Gallery/ControlsPanel/NavCard/ListButton" },
              { "frame": 60, "screenshot": "{{Shot("list-top")}}" },
              { "frame": 70, "wheel": ["Canvas/Gallery/ListPanel/Messages", -8] },
              { "frame": 100, "screenshot": "{{Shot("list-scrolled")}}" },
              { "frame": 110, "key": "Escape" },
              { "frame": 130, "click": "Canvas/Gallery/ControlsPanel/ButtonCard/AskButton" },
              { "frame": 170, "screenshot": "{{Shot("box")}}" },
              { "frame": 180, "click": "Canvas/MessageBoxYesNoPanel/Card/YesButton" },
              { "frame": 220, "screenshot": "{{Shot("answered")}}" },
              { "frame": 230, "click": "Canvas/Gallery/ControlsPanel/NavCard/EffectsButton" },
              { "frame": 300, "screenshot": "{{Shot("effects")}}" }
            ]
            """);
        // The 320 frames run past the last script entry at frame 300, so the effects picture is
        // taken before the run ends. The null entry removes VELMORA_CONTENT from the child, so a
        // value set in the caller's shell has no influence.
        var run = GameProcess.Run(["--scene", "Widgets", "--frames", "320", "--script", script, "--data-dir", Path.Combine(folder, "data")],
            new Dictionary<string, string?> { ["VELMORA_CONTENT"] = null });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");

        // The 1080x1920 canvas at half size in the default 540x960 window.
        var controls = PngImage.Load(Shot("controls"));
        var nameField = new Rect(60, 165, 200, 40);
        // 80 percent of 200 x 40 is 6400 pixels, which leaves room for the text inside the field.
        Assert.True(Count(controls, nameField, Paper) > nameField.Width * nameField.Height * 0.8, "the text field is drawn");

        var viewport = new Rect(12, 100, 480, 340);
        var top = PngImage.Load(Shot("list-top"));
        var scrolled = PngImage.Load(Shot("list-scrolled"));
        Assert.True(Count(top, viewport, Card) > 20000, "message cards fill the list");
        Assert.True(Count(scrolled, viewport, Card) > 20000, "message cards still fill the list after scrolling");
        // Both shots can be full of cards without any scrolling, so the two pictures also have to
        // differ from each other.
        Assert.True(Changed(top, scrolled, viewport) > 2000, "the wheel moved the list");

        var boxMessage = new Rect(60, 455, 420, 40);
        var box = PngImage.Load(Shot("box"));
        Assert.True(Count(box, boxMessage, Paper) > boxMessage.Width * boxMessage.Height * 0.6, "the message box card is shown");
        var answered = PngImage.Load(Shot("answered"));
        // The same rectangle had to be at least 60 percent paper while the box was open, so zero
        // here means the click on Yes closed it.
        Assert.Equal(0, Count(answered, boxMessage, Paper));
        // "No answer yet" (right-aligned, grey) becomes the longer, gold "You opened the letter".
        var answerStart = new Rect(334, 745, 46, 28);
        var answerEnd = new Rect(400, 745, 90, 28);
        // This strip lies to the left of the short placeholder and must start out without warm
        // pixels; otherwise the check on the longer answer below would prove nothing.
        Assert.Equal(0, Count(controls, answerStart, Warm));
        Assert.True(Count(controls, answerEnd, Muted) > 20, "the grey placeholder answer is shown");
        Assert.True(Count(answered, answerStart, Warm) > 20, "the gold answer is shown");

        var effects = PngImage.Load(Shot("effects"));
        var window = new Rect(50, 326, 206, 130);
        var aboveWindow = new Rect(50, 262, 206, 60);
        // Particles must be seen inside the mask first, since an effect that drew nothing would
        // also leave the area above it empty.
        Assert.True(Count(effects, window, Goldish) > 300, "particles are drawn inside their mask");
        // Without the clipper the fastest particles fly far above the window; the scissor cuts them at its edge.
        Assert.Equal(0, Count(effects, aboveWindow, Warm));
    }
}
