namespace Velmora.Engine;

/// <summary>
/// Where the game's read-only content lives. Found once: the VELMORA_CONTENT environment variable, else the first
/// "content" folder walking up from the program's folder (the repository layout during development and tests).
/// </summary>
public static class ContentPaths
{
    private static string? root;

    public static string Root
    {
        get => root ??= Discover();
        set => root = Path.GetFullPath(value);
    }

    /// <summary>The explicitly set root (null: discovered on first use); the test host restores it.</summary>
    internal static string? RawRoot { get => root; set => root = value; }

    /// <summary>Folder that named resources resolve under ("Narrel/sectionList" -> Assets/Resources/Narrel/sectionList.bytes).</summary>
    public static string ResourcesRoot => Path.Combine(Root, "Assets", "Resources");

    public static string Scenes => Path.Combine(Root, "scenes");
    public static string Fonts => Path.Combine(Root, "fonts");

    private static string Discover()
    {
        var fromEnv = Environment.GetEnvironmentVariable("VELMORA_CONTENT");
        if (!string.IsNullOrEmpty(fromEnv)) return Path.GetFullPath(fromEnv);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes")) || Directory.Exists(Path.Combine(candidate, "Assets")))
                return candidate;
        }
        throw new DirectoryNotFoundException("No content folder found; set VELMORA_CONTENT to the game's content folder");
    }
}
