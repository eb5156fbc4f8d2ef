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

/// <summary>
/// A step with work that needs nothing from the steps before it and touches no engine object: the pipeline asks for
/// it when it is built, so it runs on another thread while earlier steps and the first frames go on. The step itself
/// still starts in its turn, waits for that work there, and reports its outcome (and any box) in pipeline order.
/// </summary>
public interface IPreparedTask : ITask
{
    /// <summary>Starts the background part; called once, on the main thread, before <see cref="ITask.StartTask"/>.</summary>
    void Prepare();
}
