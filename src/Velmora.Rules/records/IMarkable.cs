namespace Tessary.Narrel;

/// <summary>A record with a per-field change mask (bit n = field n changed since the last push).</summary>
public interface IMarkable
{
    int DirtyFlags { get; set; }
}
