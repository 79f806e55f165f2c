namespace Bastionfray.Backend.Core.Logging;

/// <summary>A value made on its first read; <see cref="Reset"/> drops it so the next read makes it again.</summary>
public sealed class LazyRef<TRefType>
{
    readonly Func<TRefType> _valueFactory;
    readonly LazyThreadSafetyMode _mode;
    Lazy<TRefType> _reference;

    public LazyRef(Func<TRefType> valueFactory, LazyThreadSafetyMode mode = LazyThreadSafetyMode.ExecutionAndPublication)
    {
        ArgumentNullException.ThrowIfNull(valueFactory);
        _valueFactory = valueFactory;
        _mode = mode;
        _reference = new Lazy<TRefType>(valueFactory, mode);
    }

    public TRefType Reference => Volatile.Read(ref _reference).Value;

    public bool IsValueCreated => Volatile.Read(ref _reference).IsValueCreated;

    public void Reset() => Volatile.Write(ref _reference, new Lazy<TRefType>(_valueFactory, _mode));
}
