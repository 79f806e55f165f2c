using System.Numerics;
using System.Text.Json.Serialization;

namespace Bastionfray.Game.Meta.Startup;

public sealed class SavePropertyChangedEventArgs(string propertyName) : EventArgs
{
    public string PropertyName { get; } = propertyName;
}

public delegate void PropertyChangedEventHandlerState(object sender, SavePropertyChangedEventArgs e, int value);

public delegate void PropertyChangedEventHandlerBig(object sender, SavePropertyChangedEventArgs e, BigInteger value);

/// <summary>
/// Base of every save section and of the records stored in them: a dirty flag the autosave reads,
/// and change events after a property changed. Setters store a value and call
/// <see cref="OnPropertyChanged(string, int)"/> only when it differs from the field.
/// </summary>
public abstract class BaseSave
{
    [JsonIgnore]
    protected internal bool m_isDirty;

    public event PropertyChangedEventHandlerState? PropertyChanged;
    public event PropertyChangedEventHandlerBig? PropertyChangedBig;

    /// <summary>A section marks itself dirty; a record inside a section marks its section.</summary>
    public abstract void ChangeData();

    protected virtual void OnPropertyChanged(string name, int value)
    {
        ChangeData();
        PropertyChanged?.Invoke(this, new SavePropertyChangedEventArgs(name), value);
    }

    protected virtual void OnPropertyChanged(string name, BigInteger value)
    {
        ChangeData();
        PropertyChangedBig?.Invoke(this, new SavePropertyChangedEventArgs(name), value);
    }
}
