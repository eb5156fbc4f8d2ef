namespace Velmora.Engine.UI;

/// <summary>The layout pass: runs after the frame's updates, before drawing.</summary>
internal static class UiLayout
{
    internal static void Run()
    {
    }
}
