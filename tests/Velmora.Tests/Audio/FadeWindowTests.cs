using Tessary.Narrel;

namespace Velmora.Tests.Audio;

public sealed class FadeWindowTests
{
    [Theory]
    [InlineData(new double[] { 10, 10.5, 11 }, new[] { 0.0f, 0.5f, -1f })]
    // The clock goes back by 3 s: the window starts again there instead of giving a negative progress.
    [InlineData(new double[] { 10, 10.5, 7.5, 8.0, 8.5 }, new[] { 0.0f, 0.5f, 0.0f, 0.5f, -1f })]
    [InlineData(new double[] { 10 }, new[] { -1f })]
    public void ProgressStaysInsideTheWindow(double[] clock, float[] expected)
    {
        float duration = clock.Length == 1 ? 0f : 1f;
        var window = new FadeWindow(duration, clock[0]);
        for (int i = 0; i < clock.Length; i++)
        {
            bool running = window.TryProgress(clock[i], out float p);
            if (expected[i] < 0) Assert.False(running, $"step {i}");
            else Assert.Equal(expected[i], p, 1e-4f);
        }
    }
}
