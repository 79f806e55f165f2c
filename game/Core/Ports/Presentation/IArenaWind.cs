using System.Numerics;

namespace Bastionfray.Game.Core.Ports.Presentation;

/// <summary>The match's wind as the scenery sees it: a horizontal world vector whose length is the
/// wind's strength, and an event on every change.</summary>
public interface IArenaWind
{
    Vector3 WindDirection { get; }
    event Action<Vector3>? WindChanged;
}

/// <summary>A wind set by hand: the scenery scenes' breeze, and the wind until the turn loop brings its own.</summary>
public sealed class ArenaWind : IArenaWind
{
    Vector3 _wind;

    public ArenaWind(Vector3 wind = default) => _wind = wind;

    public Vector3 WindDirection
    {
        get => _wind;
        set
        {
            _wind = value;
            WindChanged?.Invoke(value);
        }
    }

    public event Action<Vector3>? WindChanged;
}
