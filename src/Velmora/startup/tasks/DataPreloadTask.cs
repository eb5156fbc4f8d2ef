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
/// Reads the listed game-data tables into the data cache, one per frame. A table that cannot be read blocks
/// start-up with a box whose answer quits.
/// </summary>
public sealed class DataPreloadTask : Behaviour, ITask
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

    public float Progress => progress;
    public bool IsDone => done;

    public void StartTask() => StartRoutine(Preload());

    private IEnumerator Preload()
    {
        for (int i = 0; i < dataList.Count; i++)
        {
            var item = dataList[i];
            string bundlePath = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", DataManager.Root, item.path);
            var type = FindType(item.typeName);
            var asset = type == null ? null : Resources.LoadBytes(bundlePath);
            if (type == null || asset == null || !TryPreload(item.path, type, asset))
            {
                Fail(item.path);
                yield break;
            }
            progress = (float)i / dataList.Count;
            yield return null;
        }
        progress = 1f;
        done = true;
    }

    private bool TryPreload(string path, Type type, byte[] asset)
    {
        try
        {
            return dataManager.Required.PreLoad(path, type, asset) != null;
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidDataException or FormatException)
        {
            return false;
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
