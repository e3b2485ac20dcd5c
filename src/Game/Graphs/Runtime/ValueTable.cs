namespace Alphabet.Game.Graphs.Runtime;

/// <summary>
/// The master's table of published values by key. A key is looked up once and then written through its
/// slot, so publishing every variable at every frame step hashes nothing.
/// </summary>
public sealed class ValueTable
{
    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
    private readonly List<string> _keys = new();
    private Value[] _values = new Value[64];

    public int Count => _keys.Count;
    public IReadOnlyList<string> Keys => _keys;

    /// <summary>The slot of a key, made on first use.</summary>
    public int Slot(string key)
    {
        if (_slots.TryGetValue(key, out int slot)) return slot;
        slot = _keys.Count;
        _keys.Add(key);
        _slots[key] = slot;
        if (slot == _values.Length) Array.Resize(ref _values, _values.Length * 2);
        return slot;
    }

    public ref Value this[int slot] => ref _values[slot];

    public Value this[string key]
    {
        get => _slots.TryGetValue(key, out int slot) ? _values[slot] : throw new KeyNotFoundException($"nothing is published under {key}");
        set => _values[Slot(key)] = value;
    }

    public bool ContainsKey(string key) => _slots.ContainsKey(key);

    public bool TryGetValue(string key, out Value value)
    {
        bool found = _slots.TryGetValue(key, out int slot);
        value = found ? _values[slot] : default;
        return found;
    }
}
