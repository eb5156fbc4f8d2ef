using System.Globalization;
using Tessary;

namespace Velmora.BenchRunner;

/// <summary>
/// The game started the way a player starts it (its own entry point: start-up scene, offline, in the window at its
/// frame rate) for a few seconds, then the peak resident set the kernel recorded for the process.
/// </summary>
internal static class PeakMemory
{
    public static double Run(double seconds)
    {
        string data = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            int frames = (int)Math.Ceiling(seconds * 60);
            var options = LaunchOptions.Parse(["--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data], out var error)
                ?? throw new InvalidOperationException(error);
            int exit = Tessary.Program.Run(options);
            if (exit != 0) throw new InvalidOperationException("The game stopped with exit code " + exit.ToString(CultureInfo.InvariantCulture));
            return ResidentPeak.Megabytes();
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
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
            return long.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
        }
        throw new InvalidOperationException("/proc/self/status has no VmHWM line");
    }
}
