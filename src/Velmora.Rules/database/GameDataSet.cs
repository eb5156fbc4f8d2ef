using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>Sanity bounds of one section (chapter): its band and the value each passage starts with.</summary>
public sealed class ChapterData
{
    public int ChapterID;
    public int MaxValue;
    public int MinValue;
    public int InitValue;
}

/// <summary>The chapter table asset "Common/ChapterData".</summary>
public sealed class ChapterDataContainer
{
    public List<ChapterData> chapterItems = new();
}

/// <summary>The read-only data tables the rules use, loaded once per process.</summary>
public sealed class GameDataSet
{
    public const string ChapterDataPath = "Common/ChapterData";


    public static GameDataSet Instance => ServiceScope.Current.GetOrCreate(static s => new GameDataSet(s));

    private readonly Dependency<DataManager> data;

    /// <summary>Tables read through the current scope's asset loader.</summary>
    public GameDataSet() : this(ServiceScope.Current) { }

    /// <summary>Tables read through the asset loader of <paramref name="services"/>.</summary>
    public GameDataSet(ServiceScope services) => data = services.DependOn<DataManager>();

    private readonly Dictionary<int, ChapterData> chapters = new();
    private bool initialized;

    public bool IsInitialized => initialized;

    /// <summary>Loads the chapter table; a second call does nothing. A missing table leaves it empty (logged by the loader).</summary>
    public void Init()
    {
        if (initialized) return;
        var container = data.Required.Load<ChapterDataContainer>(ChapterDataPath);
        chapters.Clear();
        foreach (var item in container?.chapterItems ?? [])
        {
            if (!chapters.TryAdd(item.ChapterID, item))
                throw new InvalidDataException($"{ChapterDataPath}: ChapterID {item.ChapterID} appears twice");
        }
        initialized = container != null;
    }

    /// <summary>Drops the tables; the next <see cref="Init"/> loads them again.</summary>
    public void Release()
    {
        chapters.Clear();
        initialized = false;
    }

    public ChapterData? GetChapterData(int itemID)
    {
        if (chapters.TryGetValue(itemID, out var data)) return data;
        Log.Warning("Invalid itemID {0}", itemID);
        return null;
    }
}
