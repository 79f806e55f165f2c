namespace Bastionfray.Backend.Transport.Profiling;

/// <summary>
/// A keyed table whose values array is rebuilt only after a change, so every read within one frame
/// shares one array.
/// </summary>
public sealed class ProfilerFrameData<TKey, TValue> where TKey : notnull
{
    readonly Dictionary<TKey, TValue> _data;
    TValue[]? _array;
    uint _version;
    uint _arrayVersion;

    public ProfilerFrameData(int capacity) => _data = new Dictionary<TKey, TValue>(capacity);

    public int Count => _data.Count;

    /// <summary>Stores the value, replacing any under the key; true when the key was new.</summary>
    public bool Add(TKey key, TValue value)
    {
        bool added = !_data.ContainsKey(key);
        _data[key] = value;
        _version++;
        return added;
    }

    public bool Remove(TKey key)
    {
        if (!_data.Remove(key)) return false;
        _version++;
        return true;
    }

    public TValue this[TKey key]
    {
        set
        {
            _data[key] = value;
            _version++;
        }
    }

    public bool TryGetValue(TKey key, out TValue value) => _data.TryGetValue(key, out value!);

    public TValue[] Values
    {
        get
        {
            if (_arrayVersion != _version)
            {
                _array = _data.Values.ToArray();
                _arrayVersion = _version;
            }
            return _array ?? [];
        }
    }
}
