namespace Velmora.Fuzz;

/// <summary>Folders of this checkout, found from the running assembly (or the working directory).</summary>
public static class Repository
{
    public static string Root { get; } = Find();

    public static string Content => Path.Combine(Root, "content");

    public static string Corpus => Path.Combine(Root, "tests", "fuzz-corpus");

    private static string Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("Velmora.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A scratch folder for targets whose parser reads a file; in memory where the machine has one.</summary>
    public static string Scratch(string name)
    {
        string root = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        string folder = Path.Combine(root, $"velmora-fuzz-{name}-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
