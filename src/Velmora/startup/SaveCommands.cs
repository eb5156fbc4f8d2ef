using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>The command-line side of the saves: device id, re-keying, and the exit code after unsaved progress.</summary>
public static class SaveCommands
{
    /// <summary>Exit code when the game quit with progress it could not write.</summary>
    public const int UnsavedExitCode = 4;

    public static int Run(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.DataDir != null) AppInfo.PersistentDataPath = options.DataDir;
        string deviceId = AppInfo.DeviceUniqueIdentifier;
        if (options.ShowDeviceId)
        {
            Console.Out.WriteLine(deviceId);
            return 0;
        }
        try
        {
            var settings = SaveSettings.Load();
            var encryption = new GameObject("EncryptionService").AddComponent<EncryptionService>();
            encryption.Configure(settings, deviceId);
            string data = Path.GetFullPath(AppInfo.PersistentDataPath);
            string from = Path.GetFullPath(options.RekeyFrom ?? data);
            var report = SaveRekey.Run(DiskFileSystem.Instance, from, data, encryption, settings, options.RekeySaves!);
            foreach (var line in report.Lines) (report.Succeeded ? Console.Out : Console.Error).WriteLine(line);
            return report.Succeeded ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine("Velmora: the saves could not be re-keyed: " + e.Message);
            return 1;
        }
    }

    /// <summary>The run's exit code, or <see cref="UnsavedExitCode"/> with a message when progress was left unwritten.</summary>
    public static int ExitCode(int code)
    {
        if (DatabaseService.UnsavedAtExit is not { } cause) return code;
        Console.Error.WriteLine("Velmora: quitting with unsaved progress: " + cause switch
        {
            SaveFault.DiskFull => "the disk is full",
            SaveFault.ReadOnly => "the save folder cannot be written to",
            SaveFault.FolderMissing => "the save folder is gone and could not be created again",
            _ => "the save files could not be written",
        });
        return code == 0 ? UnsavedExitCode : code;
    }
}
