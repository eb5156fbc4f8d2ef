using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tessary.Narrel;

/// <summary>
/// Crash-safe file replacement: new content goes to a temporary file in the same folder, is synced, renamed over
/// the target, and the folder is synced so the rename itself survives a power cut. At every instant the target
/// is either its old or its new complete content.
/// </summary>
public static class DurableFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Off only for benchmarks that measure everything but the disk sync.</summary>
    public static bool SyncToDisk { get; set; } = true;

    public static void Replace(string path, ReadOnlySpan<byte> content)
    {
        ArgumentNullException.ThrowIfNull(path);
        string temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            stream.Write(content);
            stream.Flush(SyncToDisk);
        }
        File.Move(temp, path, overwrite: true);
        if (SyncToDisk) SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    private const int O_RDONLY = 0;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    private const uint SYNC_FILE_RANGE_WRITE = 2;

    [DllImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
    private static extern int SyncFileRange(int fd, long offset, long count, uint flags);

    private static volatile bool noWriteback = !OperatingSystem.IsLinux();

    /// <summary>
    /// Starts putting the file's written data on the disk without waiting (Linux), so that files written one after
    /// the other are on their way together and their syncs find little left to do. A hint only: the sync after
    /// it is what makes the data durable, and reports any error.
    /// </summary>
    public static void StartWriteback(SafeFileHandle file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (noWriteback) return;
        bool added = false;
        try
        {
            file.DangerousAddRef(ref added);
            SyncFileRange((int)file.DangerousGetHandle(), 0, 0, SYNC_FILE_RANGE_WRITE);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            noWriteback = true;
        }
        finally
        {
            if (added) file.DangerousRelease();
        }
    }

    /// <summary>Makes renames inside <paramref name="folder"/> durable; Windows has no folder handle to sync.</summary>
    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        int fd = Open(folder, O_RDONLY);
        if (fd < 0) throw new IOException($"Cannot open folder {folder} to sync it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (FSync(fd) != 0) throw new IOException($"Cannot sync folder {folder} (errno {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            Close(fd);
        }
    }
}
