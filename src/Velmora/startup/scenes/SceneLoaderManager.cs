using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>Switches whole scenes: through the loading screen, or at once.</summary>
public static class SceneLoaderManager
{
    public const string LoaderSceneName = "SceneLoader";
    public const string StartSceneName = "Start";

    /// <summary>Go through the loading screen (true) or load the target at once.</summary>
    public static bool isUseAsyn = true;

    public static void LoadScene(string? sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return;
        GameDataManager.GetInstance().NextSceneName = sceneName;
        if (isUseAsyn)
        {
            SceneManager.LoadScene(LoaderSceneName);
            return;
        }
        SceneManager.LoadScene(sceneName);
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>Restarts the whole game from the start scene (after a cloud save replaced the local one).</summary>
    public static void LoadStartScene()
    {
        SceneManager.LoadScene(StartSceneName);
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }
}
