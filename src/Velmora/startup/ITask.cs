namespace Tessary.Narrel;

/// <summary>One step of the start-up pipeline, carried by a component on its own scene object.</summary>
public interface ITask
{
    /// <summary>The task's own progress, 0..1.</summary>
    float Progress { get; }
    /// <summary>True once finished; never goes back to false.</summary>
    bool IsDone { get; }
    /// <summary>Begins the work and returns at once; the work continues over later frames.</summary>
    void StartTask();
}
