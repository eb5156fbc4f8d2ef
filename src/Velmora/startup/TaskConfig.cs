using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>One pipeline entry: the object carrying the task and its weight on the progress bar.</summary>
public sealed class TaskConfig
{
    public GameObject? worker;
    public float weight = 1f;
    /// <summary>This entry's share of the whole bar, computed when the pipeline is built.</summary>
    public float percentage;
}
