using System.Collections;
using System.Globalization;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>One game-data table to preload: its path under the data folder and the record type stored there.</summary>
public sealed class DataItem
{
    public string path = "";
    public string typeName = "";
}

/// <summary>
/// Reads the listed game-data tables into the data cache. The files are read and decoded on a worker thread from the
/// moment the pipeline is built (<see cref="Prepare"/>); in its turn the task stores them in list order on the main
/// thread, polling on later frames if the thread is not done yet. A table that cannot be read blocks start-up with a
/// box whose answer quits.
/// </summary>
public sealed class DataPreloadTask : Behaviour, IPreparedTask
{
    [Resolved] private Dependency<DataManager> dataManager = null!;
    [Resolved] private Dependency<MessageBoxManager> messageBoxes = null!;
    [Resolved] private Dependency<Localization> localization = null!;

    public const string ErrorTitle = "数据错误";
    public const string ErrorMessage = "游戏资源读取错误！";
    public const string ErrorYes = "确定";

    public string messageBoxName = "MessageBoxOkPanel";
    public List<DataItem> dataList = new();

    private float progress;
    private bool done;
    private DataItem[] items = [];
    private Task<object?[]>? reading;

    public float Progress => progress;
    public bool IsDone => done;

    /// <summary>Starts reading the listed tables on a thread of their own; it touches nothing but the files.</summary>
    public void Prepare()
    {
        if (reading != null) return;
        items = dataList.ToArray();
        var list = items;
        reading = BackgroundWork.Run(() => Array.ConvertAll(list, Read));
    }

    public void StartTask()
    {
        Prepare();
        StartRoutine(Preload(reading!));
    }

    private IEnumerator Preload(Task<object?[]> read)
    {
        while (!read.IsCompleted) yield return null;
        // A fault other than an unreadable table surfaces here, on the main thread, as it would have without the thread.
        var tables = read.GetAwaiter().GetResult();
        for (int i = 0; i < items.Length; i++)
        {
            if (tables[i] is not { } table)
            {
                Fail(items[i].path);
                yield break;
            }
            dataManager.Required.Store(items[i].path, table);
            progress = (float)i / items.Length;
        }
        progress = 1f;
        done = true;
    }

    /// <summary>The decoded table, or null when its type, its file or its contents are not usable.</summary>
    private static object? Read(DataItem item)
    {
        var type = FindType(item.typeName);
        var asset = type == null ? null : Resources.LoadBytes(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", DataManager.Root, item.path));
        if (type == null || asset == null) return null;
        try
        {
            return DataManager.FromBson(asset, type);
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidDataException or FormatException)
        {
            return null;
        }
    }

    /// <summary>A record type by name: a type of the rules or the game first, then a plain (assembly-qualified) name.</summary>
    public static Type? FindType(string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        foreach (var assembly in new[] { typeof(NewUserData).Assembly, typeof(DataPreloadTask).Assembly })
        {
            var type = assembly.GetType(typeName) ?? assembly.GetType(typeof(NewUserData).Namespace + "." + typeName);
            if (type != null) return type;
        }
        return Type.GetType(typeName);
    }

    private void Fail(string path)
    {
        Log.Error("Failed to load data {0}", path);
        var text = localization.Value;
        StartupBox.Open(messageBoxes.Value, messageBoxName, StartupBox.Text(text, "Startup.DataErrorTitle", ErrorTitle), StartupBox.Text(text, "Startup.ResourceUnreadable", ErrorMessage),
            StartupBox.Text(text, "MessageBox.Ok", ErrorYes));
    }
}
