/*
 * Runs the publish script, then starts the resulting executable as a separate process and judges
 * it by its files, its output and a screenshot. The class fixture keeps the output folder in a
 * Lazy, so the script runs when the test first reads Folder, not when xUnit builds the fixture.
 * The test then makes a PATH of symbolic links that leaves out dotnet, runs the game for 120
 * frames and counts coloured pixels in the PNG it saved. Fixture and test class each own a
 * temporary folder and delete it on disposal.
 */
using System.Diagnostics;

namespace Velmora.WindowTests;

/// <summary>Publishes the game once per test run with the README's command (scripts/publish.sh).</summary>
public sealed class PublishedBuild : IDisposable
{
    /// <summary>
    /// A failed publish is not tried again: a Lazy built from a factory alone caches the exception
    /// and throws it at later reads too.
    /// </summary>
    private readonly Lazy<string> folder;
    private readonly string root = Directory.CreateTempSubdirectory("velmora-published-").FullName;

    public PublishedBuild()
    {
        folder = new Lazy<string>(() =>
        {
            var output = Path.Combine(root, "velmora-linux-x64");
            var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepoPaths.Root };
            start.ArgumentList.Add(Path.Combine("scripts", "publish.sh"));
            start.ArgumentList.Add(output);
            using var process = Process.Start(start)!;
            // Both pipes are read while the script runs. A child that fills an unread pipe blocks
            // on its next write, and the wait below would then end in the timeout.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(600_000)) { process.Kill(entireProcessTree: true); throw new TimeoutException("publish took over 10 minutes"); }
            process.WaitForExit();
            // Result blocks until its pipe is closed, so the message carries the script's whole
            // output.
            if (process.ExitCode != 0) throw new InvalidOperationException($"publish failed ({process.ExitCode}): {stdout.Result}{stderr.Result}");
            return output;
        });
    }

    public string Folder => folder.Value;

    public void Dispose()
    {
        // Only an IOException is swallowed, such as a file still in use; the folder then stays
        // behind and the run does not fail for it.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The published game on a desktop without .NET: started with no dotnet on the PATH and DOTNET_ROOT unset.</summary>
public sealed class PublishedBuildTests(PublishedBuild published) : IClassFixture<PublishedBuild>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-published-run-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_published_game_starts_without_dotnet_and_shows_its_start_screen()
    {
        var dir = published.Folder;
        // Everything a desktop needs is in the folder: the content, the native library, the menu entry and icon.
        Assert.True(File.Exists(Path.Combine(dir, "content", "scenes", "Start.json")));
        Assert.True(File.Exists(Path.Combine(dir, "libraylib.so")));
        Assert.Contains("Exec=velmora", File.ReadAllText(Path.Combine(dir, "velmora.desktop")), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(dir, "velmora.svg")));
        Assert.True(File.Exists(Path.Combine(dir, "libcoreclr.so")), "self-contained: the runtime ships inside");

        // The system's programs without dotnet (here it sits in /usr/bin with them), from a working folder outside
        // the repository.
        var bin = Directory.CreateDirectory(Path.Combine(folder, "bin")).FullName;
        // Links are enough, as the programs themselves stay in /usr/bin. The name is compared
        // exactly, so just the entry called "dotnet" is left out.
        foreach (var program in Directory.GetFiles("/usr/bin"))
            if (Path.GetFileName(program) != "dotnet") File.CreateSymbolicLink(Path.Combine(bin, Path.GetFileName(program)), program);
        var path = bin;
        var shot = Path.Combine(folder, "start.png");
        var start = new ProcessStartInfo(Path.Combine(dir, "velmora")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        foreach (var a in new[] { "--frames", "120", "--window-size", "540x960", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"), "--log-dir", Path.Combine(folder, "logs"), "--startup-times" })
            start.ArgumentList.Add(a);
        start.Environment["PATH"] = path;
        // Environment starts as a copy of this test process's variables, and a test host started
        // by dotnet can carry several of these. Left in, they could lead the game to the installed
        // SDK or to the repository's content.
        foreach (var key in new[] { "DOTNET_ROOT", "DOTNET_ROOT_X64", "DOTNET_HOST_PATH", "VELMORA_CONTENT", "MSBuildExtensionsPath", "MSBuildSDKsPath" })
            start.Environment.Remove(key);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000)) { process.Kill(entireProcessTree: true); Assert.Fail("the published game did not exit within 60 s"); }
        process.WaitForExit();
        // Checked before the screenshot is loaded, so a crash reports its stderr and not a missing
        // PNG.
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {stderr.Result}");
        Assert.False(File.Exists(Path.Combine(bin, "dotnet")));
        Assert.Contains("startup interactive", stdout.Result, StringComparison.Ordinal);

        // The start button (gold) and the title (light) are drawn where the start screen puts them.
        var image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // The button's area is 300 x 75 = 22,500 pixels, so more than 10,000 gold ones means
        // nearly half of it is filled. The title's area is 480 x 100 = 48,000 pixels, where thin
        // letters need to cover only about 2 %.
        int gold = 0, light = 0;
        for (int y = 722; y < 797; y++)
            for (int x = 120; x < 420; x++)
                if (image[x, y] is { R: > 180, G: > 130 and < 175, B: < 90 }) gold++;
        for (int y = 195; y < 295; y++)
            for (int x = 30; x < 510; x++)
                if (image[x, y] is { R: > 200, G: > 200, B: > 180 }) light++;
        Assert.True(gold > 10_000, $"start button drawn ({gold} gold pixels)");
        Assert.True(light > 1_000, $"title drawn ({light} light pixels)");
    }
}
