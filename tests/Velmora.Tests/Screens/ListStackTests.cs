/*
 * Checks that ListStack removes from the middle without disturbing the order, and that popping an
 * empty stack throws.
 */
using Tessary;

namespace Velmora.Tests.Screens;

public class ListStackTests
{
    [Fact]
    public void RemoveTakesAnEntryFromTheMiddleAndKeepsOrder()
    {
        var stack = new ListStack<string>();
        stack.Push("Menu");
        stack.Push("Game");
        stack.Push("Wait");

        Assert.True(stack.Remove("Game"));
        Assert.False(stack.Contains("Game"));
        // ToList runs from the bottom up, so the last entry is the one Pop returns.
        Assert.Equal(["Menu", "Wait"], stack.ToList());
        Assert.Equal("Wait", stack.Pop());
        Assert.Equal("Menu", stack.Peek());
        Assert.Equal(1, stack.Count);
    }

    [Fact]
    public void PopOnAnEmptyStackThrows()
    {
        Assert.Throws<InvalidOperationException>(() => new ListStack<int>().Pop());
    }
}
