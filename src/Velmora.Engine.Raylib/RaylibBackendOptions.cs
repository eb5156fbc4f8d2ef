namespace Velmora.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record RaylibBackendOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Velmora";
    public int TargetFps { get; init; } = 60;
    public bool VSync { get; init; } = true;
    /// <summary>Opens the sound card; off for tests that need no sound.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Font file (TrueType); null = the shipped font in the content folder.</summary>
    public string? FontPath { get; init; }
    /// <summary>Folder scanned for the code points the glyph atlas starts with; null = the content folder.</summary>
    public string? SeedContentRoot { get; init; }
}
