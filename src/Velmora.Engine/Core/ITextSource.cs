namespace Velmora.Engine;

/// <summary>Anything that shows a text, so tests and tools can read it without knowing the control.</summary>
public interface ITextSource
{
    string Text { get; }
}
