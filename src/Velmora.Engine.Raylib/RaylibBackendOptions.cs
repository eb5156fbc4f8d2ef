namespace Velmora.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record RaylibBackendOptions
{
    /// <summary>Size in window pixels (the desktop's scale multiplies it); shrunk to fit the work area when larger.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Velmora";
    public int TargetFps { get; init; } = 60;
    public bool VSync { get; init; } = true;
    /// <summary>Frames run as fast as they can until the game takes input (see <see cref="StartupTimes"/>).</summary>
    public bool UnpacedStartup { get; init; } = true;
    /// <summary>Opens the sound card; off for tests that need no sound.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Font file (TrueType); null = the shipped font in the content folder.</summary>
    public string? FontPath { get; init; }
    /// <summary>Open at the largest 9:16 size that fits the monitor's work area instead of <see cref="Width"/> x <see cref="Height"/>.</summary>
    public bool FitToScreen { get; init; }
    /// <summary>Open covering the monitor (as F11 does).</summary>
    public bool Fullscreen { get; init; }
}
