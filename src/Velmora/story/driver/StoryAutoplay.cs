using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>The "--headless --autoplay" run: plays from the saved position and prints one summary line.</summary>
public static class StoryAutoplay
{
    public static int Run(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string dataDir = options.DataDir ?? AppInfo.PersistentDataPath;
        bool console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        // Sleeps pass on the driver's clock in moments: no wake-up notification is due to anyone.
        Tessary.Platform.SystemUtility.Use(new Tessary.Platform.DummyUtility());
        try
        {
            using var driver = new StoryDriver(new StoryDriverOptions { DataDir = dataDir, Seed = options.Seed });
            var result = driver.Run();
            driver.Stop();
            Console.Out.WriteLine(result.Summary());
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException or TimeoutException)
        {
            Console.Error.WriteLine("Velmora autoplay failed: " + e.Message);
            return 1;
        }
        finally
        {
            Log.WriteToConsole = console;
        }
    }
}
