namespace Sen.Client;

/// <summary>A key/value map with the handset-style API; a missing key reads as null.</summary>
public class MyHashTable
{
    private readonly Dictionary<object, object?> _map = [];

    public object? get(object key) => _map.TryGetValue(key, out var v) ? v : null;

    public void put(object key, object? value) => _map[key] = value;

    public void remove(object key) => _map.Remove(key);

    public bool containsKey(object key) => _map.ContainsKey(key);

    public int size() => _map.Count;

    public void clear() => _map.Clear();

    public IEnumerable<object> keys() => _map.Keys;

    public IEnumerable<KeyValuePair<object, object?>> entries() => _map;
}
