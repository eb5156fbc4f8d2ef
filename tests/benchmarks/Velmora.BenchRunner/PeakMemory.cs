using System.Diagnostics;
using System.Globalization;

namespace Velmora.BenchRunner;

/// <summary>
/// The game's own executable (with its own runtime settings) started the way a player starts it — start-up scene,
/// offline, in the window at its frame rate — for a few seconds; the result is the peak resident set the kernel
/// recorded for it, read while it runs.
/// </summary>
internal static class PeakMemory
{
    public static double Run(double seconds)
    {
        string data = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var game = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Velmora.exe" : "Velmora");
        if (!File.Exists(game)) throw new InvalidOperationException("The game's executable is not next to the runner: " + game);
        int frames = (int)Math.Ceiling(seconds * 60);
        var start = new ProcessStartInfo(game) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data }) start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start");
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // The peak only grows, so the last reading before the game exits is its peak.
            double peak = 0;
            var status = $"/proc/{process.Id.ToString(CultureInfo.InvariantCulture)}/status";
            while (!process.WaitForExit(20))
            {
                try { peak = Math.Max(peak, ResidentPeak.Megabytes(status)); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
                catch (InvalidOperationException) { } // exiting: the kernel has dropped its memory figures
            }
            if (process.ExitCode != 0) throw new InvalidOperationException("The game stopped with exit code " + process.ExitCode.ToString(CultureInfo.InvariantCulture));
            if (peak <= 0) throw new InvalidOperationException("The game's memory could not be read");
            return peak;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>VmHWM from a /proc status file: the most resident memory the process has had, in MB.</summary>
internal static class ResidentPeak
{
    public static double Megabytes(string statusFile = "/proc/self/status")
    {
        foreach (var line in File.ReadLines(statusFile))
        {
            if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
            var kb = line.AsSpan(6).Trim();
            if (kb.EndsWith("kB", StringComparison.Ordinal)) kb = kb[..^2].Trim();
            return long.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
        }
        throw new InvalidOperationException(statusFile + " has no VmHWM line");
    }
}
