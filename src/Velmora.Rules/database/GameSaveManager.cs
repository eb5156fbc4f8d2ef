using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>One step of the save upgrade chain: the format version it reads and how to move on from the previous step.</summary>
public interface IGameSave
{
    string VersionString { get; }
    void Load();
    bool Update(IGameSave last);
    void Setup();
}

/// <summary>Runs the ordered upgrade steps from a save's version to the newest step.</summary>
public sealed class GameSaveManager
{
    private readonly List<IGameSave> steps = new();

    public IReadOnlyList<IGameSave> Steps => steps;

    public void Register(IGameSave step) => steps.Add(step ?? throw new ArgumentNullException(nameof(step)));

    public bool UpdateSave(string? versionString)
    {
        int start = steps.FindIndex(s => string.Equals(s.VersionString, versionString, StringComparison.Ordinal));
        if (start < 0) return false;
        var previous = steps[start];
        previous.Load();
        for (int i = start + 1; i < steps.Count; i++)
        {
            var next = steps[i];
            if (!next.Update(previous))
            {
                Log.Error("Update save failed. from {0} to {1}", previous.VersionString, next.VersionString);
                return false;
            }
            Log.Info("Update save files. from {0} to {1}", previous.VersionString, next.VersionString);
            previous = next;
        }
        previous.Setup();
        return true;
    }
}
