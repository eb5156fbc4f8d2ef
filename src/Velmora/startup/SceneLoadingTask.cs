using System.Collections;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>Loads the next scene in the background with its activation held back, and activates it once ready.</summary>
public sealed class SceneLoadingTask : Behaviour, ITask
{
    public bool enableDebug;
    public string sceneName = "";
    /// <summary>
    /// Keep the loaded scene waiting once it is ready, for the start button to activate; the task is done then.
    /// Off: the scene replaces the current one as soon as it is ready.
    /// </summary>
    public bool holdActivation;

    private bool done;
    private AsyncOperation? async;

    public float Progress => done ? 1f : Math.Clamp((async?.Progress ?? 0f) + 0.1f, 0f, 1f);
    public bool IsDone => done;

    /// <summary>True once the background load has begun.</summary>
    public bool IsLoading => async != null;

    public void StartTask() => StartRoutine(Load());

    /// <summary>Lets the loaded scene replace the current one.</summary>
    public void ActiveTheSceneLoadedJustNow()
    {
        if (async == null) return;
        if (holdActivation && enableDebug) Log.Info("Activate scene {0}", sceneName);
        async.AllowSceneActivation = true;
    }

    /// <summary>Every frame: a load held at 0.9 is ready; activating it finishes the task.</summary>
    protected override void Update()
    {
        if (async == null || done || async.Progress < 0.9f) return;
        if (!holdActivation)
        {
            if (enableDebug) Log.Info("Activate scene {0}", sceneName);
            ActiveTheSceneLoadedJustNow();
        }
        done = true;
    }

    private IEnumerator Load()
    {
        SceneManager.BackgroundLoadingPriority = LoadingPriority.High;
        async = SceneManager.LoadSceneAsync(sceneName);
        async.AllowSceneActivation = false;
        yield return async;
    }
}
