using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>The "--headless --autoplay" run: plays from the saved position, prints one summary line and, with --transcript, writes the transcript.</summary>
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
        StreamWriter? transcript = null;
        try
        {
            if (options.TranscriptPath != null)
                transcript = new StreamWriter(options.TranscriptPath, append: false, new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
            using var driver = new StoryDriver(new StoryDriverOptions { DataDir = dataDir, Seed = options.Seed, Transcript = transcript });
            var result = driver.Run();
            driver.Stop();
            transcript?.Flush();
            Console.Out.WriteLine(result.Summary());
            return 0;
        }
        catch (UnauthorizedAccessException e) when (transcript == null)
        {
            Console.Error.WriteLine("Velmora autoplay: the transcript cannot be written: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException or TimeoutException)
        {
            Console.Error.WriteLine("Velmora autoplay failed: " + e.Message);
            return 1;
        }
        finally
        {
            transcript?.Dispose();
            Log.WriteToConsole = console;
        }
    }
}
