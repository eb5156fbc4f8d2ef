using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.Rendering;

namespace Velmora.WindowTests;

/// <summary>
/// The one window of the test process (raylib has a single window), opened on first use. Its glyph atlas starts
/// empty: every glyph comes on demand, at the size it is drawn.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly Lazy<RaylibBackend> backend;

    public WindowFixture()
    {
        Folder = Directory.CreateTempSubdirectory("velmora-window-").FullName;
        backend = new Lazy<RaylibBackend>(() =>
        {
            return new RaylibBackend(new RaylibBackendOptions
            {
                FontPath = Path.Combine(RepoPaths.Content, "fonts", RaylibFontMetrics.DefaultFontFile),
                VSync = false,
                TargetFps = 0,
            });
        });
    }

    public RaylibBackend Backend => backend.Value;
    public string Folder { get; }

    /// <summary>Draws one frame of the list, writes it out and reads it back.</summary>
    public PngImage RenderToImage(DrawList list, string name)
    {
        Backend.BeginFrame();
        Backend.Renderer.Render(list, Backend.WindowSize);
        Backend.EndFrame();
        var path = Path.Combine(Folder, name + ".png");
        Assert.True(Backend.Renderer.SaveScreenshot(path), "screenshot written");
        return PngImage.Load(path);
    }

    public void Dispose()
    {
        if (backend.IsValueCreated) backend.Value.Dispose();
        if (Environment.GetEnvironmentVariable("VELMORA_KEEP_SHOTS") == null)
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;

/// <summary>Folders of the repository the tests run in.</summary>
public static class RepoPaths
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) return dir.FullName;
            throw new DirectoryNotFoundException("Repository root (Velmora.sln) not found above " + AppContext.BaseDirectory);
        }
    }

    public static string Content => Path.Combine(Root, "content");
}
