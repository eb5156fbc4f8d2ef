namespace Tessary.Narrel;

/// <summary>Size and change time of a file: enough to tell whether it is still the one this process wrote.</summary>
public readonly record struct FileStamp(long Length, long Changed);

/// <summary>One file of a batch write: where it goes and what it holds.</summary>
public readonly record struct FileWrite(string Path, ReadOnlyMemory<byte> Content);

/// <summary>
/// The file operations the save documents need. The disk implementation is the real one; tests put a simulated
/// disk underneath that can lose power, fill up or turn read-only.
/// </summary>
public interface ISaveFileSystem
{
    /// <summary>The whole file, or null when it does not exist.</summary>
    byte[]? ReadAll(string path);

    bool Exists(string path);

    /// <summary>Size and change time, or null when it does not exist.</summary>
    FileStamp? Stamp(string path);

    /// <summary>Creates or truncates <paramref name="path"/> with <paramref name="content"/>; with <paramref name="sync"/> the data is on the disk when this returns.</summary>
    void Write(string path, ReadOnlySpan<byte> content, bool sync);

    /// <summary>
    /// Writes every file as <see cref="Write"/> does; with <paramref name="sync"/> each file's data is on the disk when
    /// this returns. All files may be written before any is synced, so the disk works on them together (still one
    /// sync per file). <paramref name="faults"/>[i] is the fault that stopped file i, else null; such a file holds
    /// anything.
    /// </summary>
    void WriteAll(ReadOnlySpan<FileWrite> writes, bool sync, Span<Exception?> faults)
    {
        for (int i = 0; i < writes.Length; i++)
        {
            try
            {
                Write(writes[i].Path, writes[i].Content.Span, sync);
                faults[i] = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                faults[i] = e;
            }
        }
    }

    /// <summary>Renames, replacing <paramref name="to"/> if it exists.</summary>
    void Rename(string from, string to);

    void Delete(string path);

    /// <summary>Makes the renames, creations and deletions inside <paramref name="folder"/> durable.</summary>
    void SyncFolder(string folder);

    bool FolderExists(string folder);

    void CreateFolder(string folder);

    /// <summary>File names (not paths) directly inside <paramref name="folder"/>.</summary>
    IReadOnlyList<string> FileNames(string folder);
}

/// <summary>The real disk.</summary>
public sealed class DiskFileSystem : ISaveFileSystem
{
    public static readonly DiskFileSystem Instance = new();

    public byte[]? ReadAll(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    public bool Exists(string path) => File.Exists(path);

    public FileStamp? Stamp(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc.Ticks) : null;
    }

    public void Write(string path, ReadOnlySpan<byte> content, bool sync)
    {
        using var stream = Create(path);
        stream.Write(content);
        stream.Flush(sync);
    }

    /// <summary>Writes all files first, each one's data sent to the disk at once, then syncs them one by one.</summary>
    public void WriteAll(ReadOnlySpan<FileWrite> writes, bool sync, Span<Exception?> faults)
    {
        var open = new FileStream?[writes.Length];
        try
        {
            for (int i = 0; i < writes.Length; i++)
            {
                faults[i] = null;
                try
                {
                    open[i] = Create(writes[i].Path);
                    open[i]!.Write(writes[i].Content.Span);
                    if (sync) DurableFile.StartWriteback(open[i]!.SafeFileHandle);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    faults[i] = e;
                    open[i]?.Dispose();
                    open[i] = null;
                }
            }
            for (int i = 0; i < writes.Length; i++)
            {
                if (open[i] is not { } stream) continue;
                try
                {
                    try
                    {
                        stream.Flush(sync);
                    }
                    finally
                    {
                        open[i] = null;
                        stream.Dispose();
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    faults[i] = e;
                }
            }
        }
        finally
        {
            foreach (var stream in open) stream?.Dispose();
        }
    }

    // No managed buffer: each content is one write, and the flush after it goes straight to the disk.
    private static FileStream Create(string path) =>
        new(path, FileMode.Create, FileAccess.Write, FileShare.None, 0, FileOptions.None);

    public void Rename(string from, string to) => File.Move(from, to, overwrite: true);

    public void Delete(string path) => File.Delete(path);

    public void SyncFolder(string folder) => DurableFile.SyncFolder(folder);

    public bool FolderExists(string folder) => Directory.Exists(folder);

    public void CreateFolder(string folder) => Directory.CreateDirectory(folder);

    public IReadOnlyList<string> FileNames(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).ToArray() : [];
}
