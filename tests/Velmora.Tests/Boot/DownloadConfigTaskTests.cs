/*
 * Runs DownloadConfigTask inside a minimal start-up scene against a loopback address, once with
 * nothing listening and then with a small HTTP server giving a fixed body. Run builds that scene,
 * starts it through BootHarness and waits for the task to finish. The tests then read the outcome
 * from the MasterServer configuration and the game log. A failed or unreadable download must still
 * complete the task and leave the default configuration in place.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Tests.Boot;

[Collection(EngineCollection.Name)]
public sealed class DownloadConfigTaskTests : IDisposable
{
    private readonly BootHarness boot = new();

    public void Dispose() => boot.Dispose();

    /// <summary>
    /// Binding to port 0 makes the system pick a free port, and stopping the listener releases it
    /// again. One test uses the number as an address where nobody answers; ConfigServer uses it
    /// because its prefix needs a concrete port.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Answers every request on 127.0.0.1 with <paramref name="body"/> until disposed.</summary>
    private sealed class ConfigServer : IDisposable
    {
        private readonly HttpListener listener = new();

        public ConfigServer(string body)
        {
            Port = ClosedPort();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            listener.Start();
            // Requests are answered in the background while the test steps the game. Closing the
            // listener makes the pending GetContextAsync throw, and the catch turns that into a
            // normal end of the loop.
            _ = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    HttpListenerContext context;
                    try { context = await listener.GetContextAsync(); }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                    // Noted before the response goes out, so the path is already recorded by the
                    // time the task has its answer.
                    Paths.Add(context.Request.Url!.AbsolutePath);
                    var bytes = Encoding.UTF8.GetBytes(body);
                    context.Response.ContentLength64 = bytes.Length;
                    await context.Response.OutputStream.WriteAsync(bytes);
                    context.Response.Close();
                }
            });
        }

        public int Port { get; }
        /// <summary>
        /// Filled from the background loop and read by the test, hence a concurrent collection.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentBag<string> Paths { get; } = new();

        public void Dispose() => listener.Close();
    }

    /// <summary>
    /// Builds a start-up root with the master server and one worker child, then returns both
    /// components once the task is done. The URL is set while the scene is built, before the task
    /// can run.
    /// </summary>
    private (DownloadConfigTask task, MasterServer master) Run(string cdnUrl)
    {
        SceneManager.RegisterBuilder("ConfigOnly", () =>
        {
            var root = new GameObject("Startup");
            root.AddComponent<MasterServer>().cdnUrl = cdnUrl;
            var worker = new GameObject("Download");
            worker.Transform.SetParent(root.Transform);
            worker.AddComponent<DownloadConfigTask>().timeoutSeconds = 3;
            root.AddComponent<StartupController>().configs = [new TaskConfig { worker = worker }];
        });
        var game = boot.Start("ConfigOnly");
        var task = game.Find<DownloadConfigTask>("Startup/Download");
        game.Step(2);
        // The download takes real time, so this waits on a clock. The ten-second limit lies above
        // the task's own three-second timeout, leaving room for a timed-out download to finish.
        game.WaitUntil(() => task.IsDone, TimeSpan.FromSeconds(10));
        return (task, game.Find<MasterServer>("Startup"));
    }

    [Fact]
    public void UnreachableServerKeepsTheOfflineConfiguration()
    {
        string url = $"http://127.0.0.1:{ClosedPort()}";
        var (task, master) = Run(url);

        Assert.True(task.IsDone);
        // Failure still counts as complete, with full progress, so the start-up sequence can move
        // on.
        Assert.Equal(1f, task.Progress);
        Assert.Contains($"Download config from {url}/config/serverConfig.json", boot.Game.Log.Messages(LogLevel.Info));
        Assert.Contains("Failed to download config.", boot.Game.Log.Messages(LogLevel.Warning));
        Assert.False(master.currentConfig.enableGameServer);
        Assert.False(master.currentConfig.enablePatchServer);
        Assert.Null(master.currentConfig.patchVersions);
    }

    /// <summary>
    /// A null warning marks a body that should be accepted. In that row the $type entry does not
    /// keep the other fields from being read: the patch server is switched on and versions 100 and
    /// 101 arrive.
    /// </summary>
    [Theory]
    [InlineData("", "Invalid config.")]
    [InlineData("{ not json", "Invalid config.")]
    [InlineData("""{ "$type": "System.IO.FileInfo, System.IO.FileSystem", "enablePatchServer": true, "patchVersions": [100, 101] }""", null)]
    public void ServedConfigurationReplacesTheDefaultOnlyWhenItParses(string body, string? warning)
    {
        using var server = new ConfigServer(body);
        var (task, master) = Run($"http://127.0.0.1:{server.Port}");

        Assert.True(task.IsDone);
        // Compares the whole collection, so this also proves that the task sent exactly one
        // request.
        Assert.Equal(["/config/serverConfig.json"], server.Paths);
        if (warning != null)
        {
            Assert.Contains(warning, boot.Game.Log.Messages(LogLevel.Warning));
            Assert.Null(master.currentConfig.patchVersions);
            return;
        }
        Assert.True(master.currentConfig.enablePatchServer);
        Assert.Equal([100, 101], master.currentConfig.patchVersions!);
        // The served body never mentions enableGameServer, so the false in the log comes from the
        // configuration's own default.
        Assert.Contains(boot.Game.Log.Messages(LogLevel.Info), m => m.StartsWith("Download config success. config={\"enableGameServer\":false", StringComparison.Ordinal));
    }
}
