/*
 * Parses the arguments, settles the content root, then takes each discovered source through
 * GameDataBuilder.Build and compares the result with the asset on disk. Exit code 0 means no
 * failure, 1 that a source was rejected or an asset was stale, and 2 that the arguments or the
 * root were unusable, before any asset is touched.
 */
using Tessary.Narrel.Tools;

// dotnet run --project tools/data_builder -- [--root content] [--check]
//   builds every content/data/**/*.json into content/Assets/Resources/Data/**/*.bytes;
//   --check writes nothing and fails when an asset differs from its source.
string? root = null;
bool check = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A trailing --root without a value fails the guard and ends in the usage error.
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        case "--check": check = true; break;
        default:
            Console.Error.WriteLine($"Unknown argument {args[i]}. Usage: data_builder [--root <content folder>] [--check]");
            return 2;
    }
}
root ??= FindContentRoot();
if (root == null)
{
    Console.Error.WriteLine("No content folder found; pass --root <content folder>");
    return 2;
}

int failures = 0, written = 0;
foreach (var asset in GameDataBuilder.Discover(root))
{
    byte[] bytes;
    try
    {
        bytes = GameDataBuilder.Build(asset.Name, File.ReadAllText(asset.SourcePath));
    }
    catch (InvalidDataException e)
    {
        // A rejected source is counted and skipped, so the remaining ones are still built or
        // checked.
        Console.Error.WriteLine($"{asset.SourcePath}: {e.Message}");
        failures++;
        continue;
    }
    // A missing asset counts as different; equal ones are not rewritten, which keeps their
    // timestamps.
    bool same = File.Exists(asset.AssetPath) && File.ReadAllBytes(asset.AssetPath).AsSpan().SequenceEqual(bytes);
    if (check)
    {
        if (!same) { Console.Error.WriteLine($"{asset.AssetPath} is out of date; run data_builder"); failures++; }
        continue;
    }
    if (same) continue;
    Directory.CreateDirectory(Path.GetDirectoryName(asset.AssetPath)!);
    File.WriteAllBytes(asset.AssetPath, bytes);
    Console.WriteLine($"{asset.Name} -> {Path.GetRelativePath(root, asset.AssetPath)}");
    written++;
}
if (!check) Console.WriteLine($"{written} asset(s) written");
return failures == 0 ? 0 : 1;

// Climbs from the working directory to the nearest folder whose content folder holds data, so
// subfolders work too; null when none does.
static string? FindContentRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "content");
        if (Directory.Exists(Path.Combine(candidate, GameDataBuilder.SourceFolder))) return candidate;
    }
    return null;
}
