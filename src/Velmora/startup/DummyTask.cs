using System.Collections;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>A filler step that advances its progress in equal steps over a fixed game-time duration.</summary>
public sealed class DummyTask : Behaviour, ITask
{
    public int stepNumber = 4;
    public float duration = 1f;

    private float progress;
    private bool done;

    public float Progress => progress;
    public bool IsDone => done;

    public void StartTask() => StartRoutine(Run());

    private IEnumerator Run()
    {
        float step = stepNumber > 0 ? duration / stepNumber : 0f;
        for (int i = 0; i < stepNumber; i++)
        {
            progress = (float)i / stepNumber;
            yield return new WaitForSeconds(step);
        }
        progress = 1f;
        done = true;
    }
}
