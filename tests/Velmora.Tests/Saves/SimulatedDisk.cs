using Tessary.Narrel;

namespace Velmora.Tests.Saves;

/// <summary>The power went off: the process stops in the middle of what it was doing.</summary>
public sealed class PowerCutException : Exception
{
    public PowerCutException() : base("power cut") { }
}

/// <summary>
/// A disk in memory with a page cache. File data reaches the disk only when flushed; creations, renames and
/// deletions reach it only with a folder sync, and a power cut keeps any prefix of those not yet synced (a
/// journal commits them in order). Every write, flush, rename, deletion and sync is one numbered step (a batch
/// writes all its files before it flushes any), so a test can cut the power before any of them. It can also fill
/// up at a given write, turn read-only, or lose a folder.
/// </summary>
public sealed class SimulatedDisk : ISaveFileSystem
{
    private sealed class Inode
    {
        public byte[] Data = [];
        public byte[] Durable = [];
        public long Version;
    }

    private readonly object gate = new();
    private readonly Dictionary<string, Inode> entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> folders = new(StringComparer.Ordinal);
    private Dictionary<string, Inode> durableEntries = new(StringComparer.Ordinal);
    private HashSet<string> durableFolders = new(StringComparer.Ordinal);
    private readonly List<Action<Dictionary<string, Inode>, HashSet<string>>> unsynced = new();
    private long versions;
    private int writes;
    private bool dead;

    public SimulatedDisk()
    {
        folders.Add("/");
        durableFolders.Add("/");
    }

    /// <summary>Writes that succeeded so far.</summary>
    public int Writes { get { lock (gate) return writes; } }

    /// <summary>Steps taken so far.</summary>
    public int Steps { get; private set; }

    /// <summary>The power goes off just before this step; null never.</summary>
    public int? CutBeforeStep { get; set; }

    /// <summary>Writes from this number on (counted from 0) fail as on a full disk.</summary>
    public int? FullFromWrite { get; set; }

    public bool ReadOnly { get; set; }

    /// <summary>Every write fails with errno ENOSPC from now on, until <see cref="Heal"/>.</summary>
    public void FillUp() { lock (gate) FullFromWrite = writes; }

    public void Heal()
    {
        lock (gate) { FullFromWrite = null; ReadOnly = false; }
    }

    /// <summary>Someone deletes the folder and everything in it.</summary>
    public void DeleteFolder(string folder)
    {
        lock (gate)
        {
            foreach (var key in entries.Keys.Where(k => k.StartsWith(folder + "/", StringComparison.Ordinal)).ToList()) entries.Remove(key);
            foreach (var f in folders.Where(f => f == folder || f.StartsWith(folder + "/", StringComparison.Ordinal)).ToList()) folders.Remove(f);
        }
    }

    /// <summary>How many prefixes of the unsynced folder changes a power cut now could keep (0..count).</summary>
    public int UnsyncedChanges { get { lock (gate) return unsynced.Count; } }

    /// <summary>The disk as found after a power cut now that kept the first <paramref name="kept"/> unsynced folder changes.</summary>
    public SimulatedDisk AfterPowerCut(int kept)
    {
        lock (gate)
        {
            var survivor = new SimulatedDisk();
            var map = new Dictionary<string, Inode>(durableEntries, StringComparer.Ordinal);
            var dirs = new HashSet<string>(durableFolders, StringComparer.Ordinal);
            for (int i = 0; i < kept; i++) unsynced[i](map, dirs);
            var copies = new Dictionary<Inode, Inode>();
            foreach (var (path, inode) in map)
            {
                if (!copies.TryGetValue(inode, out var copy))
                    copies[inode] = copy = new Inode { Data = inode.Durable, Durable = inode.Durable, Version = inode.Version };
                survivor.entries[path] = copy;
            }
            survivor.folders.UnionWith(dirs);
            survivor.durableEntries = new Dictionary<string, Inode>(survivor.entries, StringComparer.Ordinal);
            survivor.durableFolders = new HashSet<string>(dirs, StringComparer.Ordinal);
            survivor.versions = versions;
            return survivor;
        }
    }

    /// <summary>A copy of everything as it is now, all of it durable.</summary>
    public SimulatedDisk Clone()
    {
        lock (gate)
        {
            foreach (var inode in entries.Values) inode.Durable = inode.Data;
            durableEntries = new Dictionary<string, Inode>(entries, StringComparer.Ordinal);
            durableFolders = new HashSet<string>(folders, StringComparer.Ordinal);
            unsynced.Clear();
            return AfterPowerCut(0);
        }
    }

    /// <summary>The bytes a file holds now (tests damage files through this).</summary>
    public byte[]? Peek(string path) { lock (gate) return entries.TryGetValue(path, out var n) ? n.Data : null; }

    public void Poke(string path, byte[] content)
    {
        lock (gate)
        {
            if (!entries.TryGetValue(path, out var n)) entries[path] = n = new Inode();
            n.Data = n.Durable = content;
            n.Version = ++versions;
        }
    }

    private void Step()
    {
        if (dead) throw new IOException("the disk is gone");
        if (CutBeforeStep is int cut && Steps >= cut)
        {
            dead = true;
            throw new PowerCutException();
        }
        Steps++;
    }

    private void Change(Action<Dictionary<string, Inode>, HashSet<string>> change)
    {
        change(entries, folders);
        unsynced.Add(change);
    }

    private void CheckWritable()
    {
        if (ReadOnly) throw new UnauthorizedAccessException("Access to the path is denied (read-only file system)");
    }

    private void CheckFolder(string path)
    {
        if (!folders.Contains(Path.GetDirectoryName(path)!)) throw new DirectoryNotFoundException($"Could not find a part of the path '{path}'");
    }

    public byte[]? ReadAll(string path)
    {
        lock (gate)
        {
            if (dead) throw new IOException("the disk is gone");
            return entries.TryGetValue(path, out var n) ? (byte[])n.Data.Clone() : null;
        }
    }

    public bool Exists(string path) { lock (gate) return !dead && entries.ContainsKey(path); }

    public FileStamp? Stamp(string path)
    {
        lock (gate) return !dead && entries.TryGetValue(path, out var n) ? new FileStamp(n.Data.Length, n.Version) : null;
    }

    public void Write(string path, ReadOnlySpan<byte> content, bool sync)
    {
        lock (gate)
        {
            Step();
            CheckWritable();
            CheckFolder(path);
            if (FullFromWrite is int full && writes >= full) throw new IOException("No space left on device", 28);
            writes++;
            var data = content.ToArray();
            if (entries.TryGetValue(path, out var inode))
            {
                inode.Data = data;
            }
            else
            {
                inode = new Inode { Data = data };
                Change((map, _) => map[path] = inode);
            }
            inode.Version = ++versions;
            if (!sync) return;
            Step();
            inode.Durable = inode.Data;
        }
    }

    /// <summary>As the real disk does it: every file written first, then each one flushed.</summary>
    public void WriteAll(ReadOnlySpan<FileWrite> writes, bool sync, Span<Exception?> faults)
    {
        for (int i = 0; i < writes.Length; i++)
        {
            try
            {
                Write(writes[i].Path, writes[i].Content.Span, sync: false);
                faults[i] = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                faults[i] = e;
            }
        }
        if (!sync) return;
        for (int i = 0; i < writes.Length; i++)
        {
            if (faults[i] != null) continue;
            lock (gate)
            {
                Step();
                if (entries.TryGetValue(writes[i].Path, out var inode)) inode.Durable = inode.Data;
            }
        }
    }

    public void Rename(string from, string to)
    {
        lock (gate)
        {
            Step();
            CheckWritable();
            CheckFolder(to);
            if (!entries.ContainsKey(from)) throw new FileNotFoundException($"Could not find file '{from}'");
            Change((map, _) =>
            {
                if (!map.Remove(from, out var inode)) return;
                map[to] = inode;
            });
        }
    }

    public void Delete(string path)
    {
        lock (gate)
        {
            Step();
            CheckWritable();
            Change((map, _) => map.Remove(path));
        }
    }

    public void SyncFolder(string folder)
    {
        lock (gate)
        {
            Step();
            if (!folders.Contains(folder)) throw new DirectoryNotFoundException(folder);
            // One journal for the whole disk: a sync commits every change made so far, in order.
            foreach (var change in unsynced) change(durableEntries, durableFolders);
            unsynced.Clear();
        }
    }

    public bool FolderExists(string folder) { lock (gate) return !dead && folders.Contains(folder); }

    public void CreateFolder(string folder)
    {
        lock (gate)
        {
            Step();
            CheckWritable();
            var chain = new List<string>();
            for (string? f = folder; !string.IsNullOrEmpty(f) && !folders.Contains(f); f = Path.GetDirectoryName(f)) chain.Add(f);
            chain.Reverse();
            foreach (var f in chain) Change((_, dirs) => dirs.Add(f));
        }
    }

    public IReadOnlyList<string> FileNames(string folder)
    {
        lock (gate) return entries.Keys.Where(k => Path.GetDirectoryName(k) == folder).Select(k => Path.GetFileName(k)).ToArray();
    }
}
