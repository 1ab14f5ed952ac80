using System.Collections;

namespace Sen.Client;

/// <summary>The growable list of objects used across the client (handset-style API over a List).</summary>
public class MyVector : IEnumerable<object?>
{
    private readonly List<object?> _items;

    public MyVector() => _items = [];

    public MyVector(int capacity) => _items = new List<object?>(Math.Max(0, capacity));

    /// <summary>A named list (the name is only a debugging aid).</summary>
    public MyVector(string name)
    {
        _items = [];
        this.name = name;
    }

    public string? name;

    public int size() => _items.Count;

    public void addElement(object? o) => _items.Add(o);

    public void insertElementAt(object? o, int index) => _items.Insert(Math.Clamp(index, 0, _items.Count), o);

    /// <summary>The element at <paramref name="index"/>, or null when out of range.</summary>
    public object? elementAt(int index) => index >= 0 && index < _items.Count ? _items[index] : null;

    public object? firstElement() => _items.Count > 0 ? _items[0] : null;

    public object? lastElement() => _items.Count > 0 ? _items[^1] : null;

    public void setElementAt(object? o, int index)
    {
        if (index >= 0 && index < _items.Count) _items[index] = o;
    }

    public bool contains(object? o) => _items.Contains(o);

    public int indexOf(object? o) => _items.IndexOf(o);

    public bool removeElement(object? o) => _items.Remove(o);

    public void removeElementAt(int index)
    {
        if (index >= 0 && index < _items.Count) _items.RemoveAt(index);
    }

    public void removeAllElements() => _items.Clear();

    public object?[] toArray() => [.. _items];

    public IEnumerator<object?> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
