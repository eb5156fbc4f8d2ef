namespace Tessary.Narrel.Authoring;

public enum ProblemSeverity
{
    Warning,
    Error,
}

/// <summary>
/// One thing a writer has to look at: where (graph file, node id, label text) and what is wrong. Rule names a
/// kind of finding so that a warning can be allowed in the story config.
/// </summary>
public sealed record StoryProblem(ProblemSeverity Severity, string Rule, string File, string? NodeId, string? Label, string Message)
{
    /// <summary>Set when the story config allows this warning; the text explains why it is fine.</summary>
    public string? AllowedBecause { get; init; }

    public override string ToString()
    {
        string where = NodeId == null ? File : $"{File}: node {NodeId}";
        string label = string.IsNullOrEmpty(Label) ? "" : $" \"{Label}\"";
        string kind = Severity == ProblemSeverity.Error ? "error" : "warning";
        string allowed = AllowedBecause == null ? "" : $" (allowed: {AllowedBecause})";
        return $"{where}{label}: {kind} [{Rule}]: {Message}{allowed}";
    }
}
