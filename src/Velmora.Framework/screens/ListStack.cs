namespace Tessary;

/// <summary>A stack kept in a list (bottom first) so entries can also be found and removed anywhere.</summary>
public sealed class ListStack<T>
{
    private readonly List<T> contentList = new();

    public int Count => contentList.Count;

    public void Push(T item) => contentList.Add(item);

    public T Pop()
    {
        if (contentList.Count == 0) throw new InvalidOperationException("The stack is empty");
        var top = contentList[^1];
        contentList.RemoveAt(contentList.Count - 1);
        return top;
    }

    public T Peek()
    {
        if (contentList.Count == 0) throw new InvalidOperationException("The stack is empty");
        return contentList[^1];
    }

    public bool Contains(T item) => contentList.Contains(item);

    /// <summary>Removes the topmost equal entry, wherever it is.</summary>
    public bool Remove(T item)
    {
        int index = contentList.LastIndexOf(item);
        if (index < 0) return false;
        contentList.RemoveAt(index);
        return true;
    }

    public void Clear() => contentList.Clear();

    /// <summary>A copy, bottom first.</summary>
    public List<T> ToList() => new(contentList);
}
