/*
 * Checks the timer's arithmetic by feeding it elapsed time directly, with no game or clock
 * running.
 */
using Tessary.Narrel;
using Timer = Tessary.Narrel.Timer;

namespace Velmora.Tests.Timers;

public class TimerTests
{
    [Fact]
    public void FourHalfSecondUpdatesFinishATwoSecondTimer()
    {
        var timer = new Timer(2f, false);
        for (int i = 0; i < 4; i++) timer.Update(0.5f);

        Assert.True(timer.IsEnd);
        Assert.Equal(0f, timer.RemainTime);
        Assert.Equal(1f, timer.NormalizedTime);
        // At exact equality the two checks differ: NormalizedExceed(1f) is strict and gives false,
        // while Exceed(2f) includes the limit and gives true.
        Assert.False(timer.NormalizedExceed(1f));
        Assert.True(timer.Exceed(2f));
    }

    /// <summary>
    /// Past the end, NormalizedTime stops at 1 but RemainTime goes negative: 2 - 3 = -1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, false, 1.5f)]
    [InlineData(3f, 1f, true, -1f)]
    public void ElapsedDrivesTheDerivedValues(float elapsed, float normalized, bool isEnd, float remain)
    {
        var timer = new Timer(2f, true);
        timer.IncreaseTimer(elapsed);

        Assert.Equal(normalized, timer.NormalizedTime);
        Assert.Equal(isEnd, timer.IsEnd);
        Assert.Equal(remain, timer.RemainTime);
    }

    [Fact]
    public void ResetStartsOverAndDurationCanChange()
    {
        var timer = new Timer(1f, false);
        timer.Update(1f);
        timer.Reset();
        // The new duration applies to later readings, so 1 second of 4 gives 0.25.
        timer.Duration = 4f;
        timer.Update(1f);

        Assert.Equal(1f, timer.Elapsed);
        Assert.Equal(0.25f, timer.NormalizedTime);
        Assert.False(timer.IsEnd);
    }
}
