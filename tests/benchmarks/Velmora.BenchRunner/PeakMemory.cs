using System.Diagnostics;
using Velmora.Engine;
using Velmora.Engine.Raylib;

namespace Velmora.BenchRunner;

/// <summary>
/// The game as a player starts it (start-up scene, offline, in the window) for a few seconds, then the peak
/// resident set the kernel recorded for the process.
/// </summary>
internal static class PeakMemory
{
    public static double Run(double seconds)
    {
        string data = Program.UseTemporaryDataFolder();
        using var backend = new RaylibBackend(Program.WindowOptions with { VSync = true, TargetFps = 60 });
        var host = new GameHost(backend);
        try
        {
            host.Start("Start");
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds && !host.IsExiting) host.RunFrame();
            return ResidentPeak.Megabytes();
        }
        finally
        {
            host.Shutdown();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>VmHWM from /proc/self/status: the most resident memory the process has had, in MB.</summary>
internal static class ResidentPeak
{
    public static double Megabytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
            var kb = line.AsSpan(6).Trim();
            if (kb.EndsWith("kB", StringComparison.Ordinal)) kb = kb[..^2].Trim();
            return long.Parse(kb, System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        }
        throw new InvalidOperationException("/proc/self/status has no VmHWM line");
    }
}
