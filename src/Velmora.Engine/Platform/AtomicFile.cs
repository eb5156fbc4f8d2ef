/*
 * Replaces a whole file so that readers of the target path find either the old content or the new.
 * WriteAllText encodes and passes on to WriteAllBytes, which does the file work and finishes with
 * SyncFolder. Failures up to and including the rename reach the caller, while a failed folder
 * flush is ignored.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Velmora.Engine;

/// <summary>
/// Crash-safe file replacement: write a temporary file in the same folder, flush it to disk, rename it over the
/// target, then flush the folder so the rename itself survives a power cut.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        // The random part keeps two writers of one target off each other's temporary file.
        var temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            // The stream has to be closed by now: on Windows its FileShare.None handle would block
            // the rename.
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            // A failed cleanup is swallowed so that the caller sees the first exception.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        SyncFolder(folder);
    }

    private static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        // Native open expects a NUL-terminated string, and a byte array is marshalled without one.
        var nameBytes = Encoding.UTF8.GetBytes(folder + "\0");
        int fd = NativeMethods.open(nameBytes, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try { _ = NativeMethods.fsync(fd); }
        finally { _ = NativeMethods.close(fd); }
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int open(byte[] path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}
