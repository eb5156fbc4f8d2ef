namespace Velmora.WindowTests;

/// <summary>A test that needs an X server; skipped, with the reason shown, where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY set: window tests need an X server (run them under xvfb-run, as scripts/test.sh does)";
    }
}
