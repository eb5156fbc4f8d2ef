/*
 * Starts the game headless, waits until its output says start-up is over, then reads the process's
 * memory map to see which libraries were loaded. The map is under /proc, so this needs Linux, and
 * the game must still be alive when it is read; the huge frame count keeps it running until the
 * test kills it.
 */
namespace Velmora.WindowTests;

/// <summary>An offline start maps none of the libraries only online play needs.</summary>
public sealed class OfflineStartupTests
{
    [Theory]
    [InlineData("Tmds.DBus.Protocol.dll")]
    [InlineData("JsonDiffPatchDotNet.dll")]
    public async Task Starting_offline_to_the_main_menu_leaves_an_online_library_unloaded(string library)
    {
        var data = Directory.CreateTempSubdirectory("velmora-offline-").FullName;
        using var game = GameProcess.Start(["--headless", "--frames", "1000000", "--data-dir", data]);
        try
        {
            // Start-up says when it has handed over to the menu.
            var menuLoaded = new TaskCompletionSource();
            // Either stream may carry the message, and Data is null when a stream closes.
            // TrySetResult tolerates a second match where SetResult would throw.
            game.ErrorDataReceived += (_, e) => { if (e.Data?.Contains("All done", StringComparison.Ordinal) == true) menuLoaded.TrySetResult(); };
            game.OutputDataReceived += (_, e) => { if (e.Data?.Contains("All done", StringComparison.Ordinal) == true) menuLoaded.TrySetResult(); };
            game.BeginErrorReadLine();
            game.BeginOutputReadLine();
            var reached = await Task.WhenAny(menuLoaded.Task, Task.Delay(TimeSpan.FromSeconds(60)));
            Assert.True(reached == menuLoaded.Task, "start-up reached the menu");
            Assert.False(game.HasExited, "the game is still running");

            var maps = File.ReadAllText($"/proc/{game.Id}/maps");
            // Shows that the map does list assemblies by file name; without this, the absence
            // checked next would prove nothing.
            Assert.Contains("Velmora.dll", maps, StringComparison.Ordinal);
            Assert.DoesNotContain(library, maps, StringComparison.Ordinal);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
            Directory.Delete(data, recursive: true);
        }
    }
}
