using System.Runtime.InteropServices;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;

namespace Tessary;

/// <summary>Starts the game: reads the command line, opens the window (or the headless backend) and runs frames.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The detached wake-up notification runs the game's own binary in this mode; it never opens the game.
        if (args.Length > 0 && args[0] == Platform.WakeUpWaiter.Mode) return Platform.WakeUpWaiter.Run(args);
        var options = LaunchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("Velmora: " + error);
            Console.Error.WriteLine("Run with --help to see the options.");
            return LaunchOptions.UsageExitCode;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(LaunchOptions.HelpText);
            return 0;
        }
        using var logFile = StartLogging(options);
        if (options.Language != null) Narrel.Localization.RunLanguage = options.Language;
        if (options.ShowDeviceId || options.RekeySaves != null) return Narrel.SaveCommands.Run(options);
        int code = options.Autoplay ? Narrel.StoryAutoplay.Run(options) : Run(options);
        return Narrel.SaveCommands.ExitCode(code);
    }

    /// <summary>This run's log file and the crash report for whatever nothing catches.</summary>
    private static LogFile? StartLogging(LaunchOptions options)
    {
        var level = options.LogLevel ?? LogLevel.Info;
        Log.ConsoleLevel = level;
        var logFile = LogFile.Open(options.LogDir, level);
        if (logFile == null) return null;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is not Exception exception) return;
            var report = logFile.WriteCrashReport(exception, VersionText);
            Console.Error.WriteLine(report == null
                ? "Velmora crashed and the crash report could not be written"
                : $"Velmora crashed; the crash report is {report}");
        };
        Log.Info("Velmora {0} on {1}, log level {2}", VersionText, System.Runtime.InteropServices.RuntimeInformation.OSDescription, level);
        return logFile;
    }

    /// <summary>The game's version and the build it came from.</summary>
    internal static string VersionText
    {
        get
        {
            var build = typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
            return string.IsNullOrEmpty(build) || build == AppInfo.Version ? AppInfo.Version : $"{AppInfo.Version} (build {build})";
        }
    }

    /// <summary>Runs the game until the window closes, the game quits or the frame limit is reached.</summary>
    public static int Run(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        IReadOnlyList<ScriptReplay.Entry>? script = null;
        try
        {
            if (options.ScriptPath != null) script = ScriptReplay.Load(options.ScriptPath);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("Velmora: " + e.Message);
            return LaunchOptions.UsageExitCode;
        }

        if (options.StartupTimes || options.QuitWhenInteractive)
            StartupTimes.Reached += (name, ms) =>
            {
                if (options.StartupTimes) Console.Out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"startup {name} {ms:F1} ms"));
                if (name == "interactive" && options.QuitWhenInteractive) AppInfo.Quit();
            };
        if (!options.Headless) WarmUpOffMainThread(options.Scene);
        IBackend backend;
        GameHost host;
        try
        {
            if (options.DataDir != null)
            {
                // --data-dir keeps everything the game writes in one place, preferences included.
                AppInfo.PersistentDataPath = options.DataDir;
                Prefs.ConfigDirectory = options.DataDir;
            }
            Narrel.CloudFolderSync.CommandLineFolder = options.CloudDir;
            if (!SceneManager.SceneExists(options.Scene))
                throw new LayoutException($"Scene \"{options.Scene}\" not found in {ContentPaths.Scenes}");
            backend = options.Headless ? new HeadlessBackend() : new RaylibBackend(WindowOptions(options));
            if (backend is RaylibBackend desktop) Narrel.GameSettings.WindowFullscreen = desktop.SetFullscreen;
        }
        catch (Exception e) when (e is LayoutException or IOException or InvalidOperationException or InvalidDataException or UnauthorizedAccessException or DllNotFoundException)
        {
            Console.Error.WriteLine("Velmora could not start: " + e.Message);
            return 1;
        }

        host = new GameHost(backend);
        if (options.Writer) Narrel.WriterMode.Start(ServiceScope.Current, ContentPaths.Root);
        // Ctrl+C or a termination request quits like closing the window: scenes are torn down and saves flushed.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);
        try
        {
            try
            {
                host.Start(options.Scene);
                if (options.Writer) Narrel.WriterDriver.Create();
            }
            catch (Exception e) when (e is LayoutException or IOException or InvalidDataException or FormatException)
            {
                // A broken scene or story document stops start-up with its own message.
                Console.Error.WriteLine("Velmora could not start: " + e.Message);
                return 1;
            }

            var replay = script == null ? null : new ScriptReplay(script, ScriptInputFor(backend), WindowRectOf, backend.Renderer.SaveScreenshot);
            int frame = 0;
            while (!host.IsExiting && (options.Frames == null || frame < options.Frames))
            {
                replay?.Step(frame, Time.UnscaledTimeAsDouble);
                host.RunFrame();
                frame++;
                if (options.CrashTest) throw new InvalidOperationException("Crash test asked for on the command line");
            }

            replay?.End();
            int exitCode = 0;
            if (options.ScreenshotPath != null && !backend.Renderer.SaveScreenshot(options.ScreenshotPath))
            {
                Console.Error.WriteLine($"Velmora: the screenshot {options.ScreenshotPath} could not be written");
                exitCode = 1;
            }
            if (replay is { Failures.Count: > 0 })
            {
                Console.Error.WriteLine($"Velmora: {replay.Failures.Count} script step(s) failed");
                exitCode = 1;
            }
            if (replay is { Finished: false } && !host.IsExiting)
                Console.Error.WriteLine("Velmora: the run ended before the script did");
            return exitCode;
        }
        finally
        {
            if (backend is RaylibBackend window && options.WindowSize == null) RememberWindow(window);
            host.Dispose();
        }
    }

    private const string WindowWidthKey = "Velmora.Window.Width", WindowHeightKey = "Velmora.Window.Height", FullscreenKey = "Velmora.Window.Fullscreen";

    /// <summary>The size asked for on the command line, else the one remembered from the last run, else fitted to the screen.</summary>
    internal static RaylibBackendOptions WindowOptions(LaunchOptions options)
    {
        if (options.WindowSize is { } asked) return new RaylibBackendOptions { Width = asked.Width, Height = asked.Height };
        int width = Prefs.GetInt(WindowWidthKey), height = Prefs.GetInt(WindowHeightKey);
        bool fullscreen = Prefs.GetInt(FullscreenKey) == 1;
        return width >= 90 && height >= 160
            ? new RaylibBackendOptions { Width = width, Height = height, Fullscreen = fullscreen }
            : new RaylibBackendOptions { FitToScreen = true, Fullscreen = fullscreen };
    }

    private static void RememberWindow(RaylibBackend window)
    {
        var (width, height) = window.WindowedSize;
        if (width >= 90 && height >= 160)
        {
            Prefs.SetInt(WindowWidthKey, width);
            Prefs.SetInt(WindowHeightKey, height);
        }
        Prefs.SetInt(FullscreenKey, window.IsFullscreen ? 1 : 0);
    }

    /// <summary>
    /// Pays the one-time costs of the first scene's component types and of the JSON and crypto libraries (loading them,
    /// building the contracts of the types the start-up tasks read) on a background thread while the window opens,
    /// instead of in the first frames of the start scene. The caches filled are shared and safe to fill from any thread.
    /// </summary>
    private static void WarmUpOffMainThread(string firstScene)
    {
        var thread = new Thread(() =>
        {
            // The first scene's component types and members first: the scene is built as soon as the window is open.
            LayoutLoader.WarmUp(firstScene);
            try
            {
                // The system's crypto library loads on first use; the save files need it in the start scene's first frame.
                System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2("warm"u8, "salt"u8, 1, System.Security.Cryptography.HashAlgorithmName.SHA1, 16);
                using (var aes = System.Security.Cryptography.Aes.Create()) aes.EncryptCbc(new byte[16], new byte[16]);
                System.Security.Cryptography.HMACSHA1.HashData(new byte[16], new byte[16]);
                var settings = Newtonsoft.Json.Linq.JObject.Parse("{\"iterations\":1}");
                settings.ToObject<Narrel.SaveSettings>(Newtonsoft.Json.JsonSerializer.CreateDefault());
                var shared = Newtonsoft.Json.JsonSerializer.CreateDefault().ContractResolver;
                var seen = new HashSet<Type>();
                foreach (var type in new[] { typeof(Narrel.TranslationKeyContainer), typeof(Narrel.TranslationValueContainer), typeof(Narrel.ChapterDataContainer), typeof(Narrel.NewUserData), typeof(Narrel.SectionList), typeof(Narrel.Section), typeof(Narrel.NodeIdentifyContainer) })
                    WarmContract(shared, type, seen, depth: 0);
                // The game-data tables are BSON: the text tables the first frame reads, one entry each, through the reader
                // the tables use. A value's first read compiles its member's setter, so each table needs an entry.
                BsonRoundTrip(new Narrel.TranslationKeyContainer { Keys = [new Narrel.TranslationKey()] });
                BsonRoundTrip(new Narrel.TranslationValueContainer { Values = [new Narrel.TranslationValue()] });
                var records = Narrel.RecordJson.SaveFileSerializer.ContractResolver;
                seen.Clear();
                foreach (var type in new[] { typeof(Narrel.Player), typeof(Narrel.Inventory), typeof(Narrel.State) })
                    WarmContract(records, type, seen, depth: 0);
                // The save documents the login reads and writes: a fresh one of each written and read back compiles the
                // members' accessors (each the first time it is used), which the login would otherwise pay on the main thread.
                foreach (var type in new[] { typeof(Narrel.Player), typeof(Narrel.Inventory), typeof(Narrel.State), typeof(Narrel.Version), typeof(Narrel.Metadata), typeof(Narrel.StorageContainer) })
                {
                    var json = Newtonsoft.Json.JsonConvert.SerializeObject(Activator.CreateInstance(type), Narrel.RecordJson.SaveFile);
                    Newtonsoft.Json.JsonConvert.DeserializeObject(json, type, Narrel.RecordJson.SaveFile);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Only a warm-up: the real reads report their own errors.
                Log.Warning("The JSON warm-up stopped: {0}", e.Message);
            }
        }) { IsBackground = true, Name = "WarmUp", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private static void BsonRoundTrip<T>(T sample)
    {
        var bson = new MemoryStream();
        using (var writer = new Newtonsoft.Json.Bson.BsonDataWriter(bson)) Newtonsoft.Json.JsonSerializer.CreateDefault().Serialize(writer, sample);
        using var reader = new Newtonsoft.Json.Bson.BsonDataReader(new MemoryStream(bson.ToArray()));
        Newtonsoft.Json.JsonSerializer.CreateDefault().Deserialize(reader, typeof(T));
    }

    private static void WarmContract(Newtonsoft.Json.Serialization.IContractResolver resolver, Type type, HashSet<Type> seen, int depth)
    {
        if (depth > 4 || type.IsPrimitive || type == typeof(string) || !seen.Add(type)) return;
        switch (resolver.ResolveContract(type))
        {
            case Newtonsoft.Json.Serialization.JsonObjectContract obj:
                foreach (var p in obj.Properties)
                    if (p.PropertyType != null) WarmContract(resolver, p.PropertyType, seen, depth + 1);
                break;
            case Newtonsoft.Json.Serialization.JsonArrayContract array when array.CollectionItemType != null:
                WarmContract(resolver, array.CollectionItemType, seen, depth + 1);
                break;
            case Newtonsoft.Json.Serialization.JsonDictionaryContract map when map.DictionaryValueType != null:
                WarmContract(resolver, map.DictionaryValueType, seen, depth + 1);
                break;
        }
    }

    private static void RequestQuit(PosixSignalContext context)
    {
        context.Cancel = true;
        MainThread.Post(AppInfo.Quit);
    }

    private static IScriptInput ScriptInputFor(IBackend backend) => backend switch
    {
        RaylibBackend window => new WindowScriptInput(window.RaylibInput),
        HeadlessBackend headless => new HeadlessScriptInput(headless.HeadlessInput),
        _ => throw new NotSupportedException("Scripts need the window or the headless backend"),
    };

    /// <summary>Window rect of the active object at a path ("Canvas/StartButton", or a path's tail), or null.</summary>
    internal static Rect? WindowRectOf(string path)
    {
        GameObject? found = null;
        foreach (var scene in SceneManager.LoadedScenes)
            if ((found = scene.Find(path)) != null) break;
        if (found == null)
        {
            string suffix = "/" + path;
            foreach (var scene in SceneManager.LoadedScenes)
                foreach (var root in scene.RootObjects)
                    foreach (var t in root.GetComponentsInChildren<RectTransform>(includeInactive: false))
                        if (found == null && t.GameObject.Path.EndsWith(suffix, StringComparison.Ordinal)) found = t.GameObject;
        }
        if (found is not { ActiveInHierarchy: true }) return null;
        var canvas = found.GetComponentInParent<Canvas>();
        return canvas?.CanvasToWindow(found.RectTransform.WorldRect);
    }
}
