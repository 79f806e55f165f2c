/*
 * Derives shared sway values from the arena's wind and drives the registered props and banners
 * with them. Bind subscribes RefreshWind to a wind source, and RefreshWind sets the properties
 * that props read during their step. Update first checks for a changed source, then gathers frame
 * time for each non-empty list and steps its members once the interval is reached. The two lists
 * keep separate timers, so props and banners can run at different rates.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Ports.Presentation;

namespace Bastionfray.Game.Battle.Presentation.Scenery;

/// <summary>Turns the match's wind into a lean and a wobble axis and steps the registered props and
/// banners in batches, props every <see cref="windSwayUpdateInterval"/> and banners every
/// <see cref="bannerSwayUpdateInterval"/> seconds of gathered frame time.</summary>
public sealed class WindswayManager : Singleton<WindswayManager>
{
    [Needs] readonly ServiceRef<IArenaWind> _arenaWind = default;

    public float leanAmount = 0.5f;
    public float windSwayUpdateInterval = 0.05f;
    public float bannerSwayUpdateInterval = 0.03f;

    [NoClone] readonly List<WindSway> _windSways = new(128);
    [NoClone] readonly List<BannerBounceSway> _bannerSways = new(16);
    [NoClone] IArenaWind? _environmentManager;
    [NoClone] float _windSwayElapsed, _bannerSwayElapsed;

    public Vector3 WindDirection { get; set; }
    public Vector3 NormalizedWindDirection { get; set; }
    public Vector3 WobbleAxis { get; set; } = Vector3.UnitX;
    public float WindMagnitude { get; set; }
    public Quaternion TargetLeanRotation { get; set; } = Quaternion.Identity;

    public int PropCount => _windSways.Count;
    public int BannerCount => _bannerSways.Count;

    protected override void Start() => Bind(_arenaWind.Value);

    /// <summary>Follows <paramref name="wind"/> from now on; none leaves the last wind standing.</summary>
    void Bind(IArenaWind? wind)
    {
        // Dropping the old subscription first keeps a replaced source from still changing the
        // wind.
        if (_environmentManager is not null) _environmentManager.WindChanged -= RefreshWind;
        _environmentManager = wind;
        if (wind is null) return;
        wind.WindChanged += RefreshWind;
        // The event reports only later changes, so the present wind is read once here.
        RefreshWind(wind.WindDirection);
    }

    protected override void OnDestroy()
    {
        // Unsubscribes, so the wind source no longer calls into a destroyed manager.
        Bind(null);
        base.OnDestroy();
    }

    public void RefreshWind(Vector3 wind)
    {
        WindDirection = wind;
        WindMagnitude = wind.Length();
        // Near-calm wind has no usable direction, and dividing by a length of zero would give NaN.
        // A fixed axis and an upright lean stand in.
        if (WindMagnitude < 0.01f)
        {
            NormalizedWindDirection = Vector3.Zero;
            WobbleAxis = Vector3.UnitX;
            TargetLeanRotation = Quaternion.Identity;
            return;
        }
        Vector3 n = wind / WindMagnitude;
        NormalizedWindDirection = n;
        // This axis is horizontal and at right angles to the wind, so turning about it tips a prop
        // along the wind. Wind along +X gives the axis -Z.
        WobbleAxis = Vector3.Cross(Vector3.UnitY, n);
        TargetLeanRotation = Quat.AngleAxis(WindMagnitude * leanAmount, WobbleAxis);
    }

    public void Register(WindSway? sway) => Add(_windSways, sway, ref _windSwayElapsed);
    public void Unregister(WindSway? sway) => _windSways.Remove(sway!);
    public void Register(BannerBounceSway? sway) => Add(_bannerSways, sway, ref _bannerSwayElapsed);
    public void Unregister(BannerBounceSway? sway) => _bannerSways.Remove(sway!);

    /// <summary>
    /// Registering twice is harmless: null and duplicates are ignored, so no member is stepped
    /// twice in a batch.
    /// </summary>
    static void Add<T>(List<T> list, T? sway, ref float elapsed) where T : class
    {
        if (sway is null || list.Contains(sway)) return;
        // Time is not gathered while the list is empty, so a leftover from earlier members is
        // dropped and the first step waits a full interval.
        if (list.Count == 0) elapsed = 0f;
        list.Add(sway);
    }

    protected override void Update()
    {
        // The match's own wind may arrive after the scenery (the stand-in breeze until then).
        IArenaWind? source = _arenaWind.Value;
        // Runs before the empty-list return, so the wind is followed even with nothing registered.
        // A null source keeps the current binding.
        if (!ReferenceEquals(source, _environmentManager) && source is not null) Bind(source);
        if (_windSways.Count == 0 && _bannerSways.Count == 0) return;
        float dt = Time.DeltaTime, now = Time.GameTime;
        if (_windSways.Count > 0 && Gather(ref _windSwayElapsed, windSwayUpdateInterval, dt, out float props))
            for (int i = _windSways.Count - 1; i >= 0; i--)
            {
                // Walking backwards lets RemoveAt drop a dead entry without skipping the next one.
                WindSway s = _windSways[i];
                if (!s.IsAlive) _windSways.RemoveAt(i);
                else if (s.IsActiveAndEnabled) s.ManagedUpdate(this, props, now);
            }
        if (_bannerSways.Count > 0 && Gather(ref _bannerSwayElapsed, bannerSwayUpdateInterval, dt, out float banners))
            for (int i = _bannerSways.Count - 1; i >= 0; i--)
            {
                BannerBounceSway b = _bannerSways[i];
                if (!b.IsAlive) _bannerSways.RemoveAt(i);
                else if (b.IsActiveAndEnabled) b.ManagedUpdate(this, banners, now);
            }
    }

    /// <summary>
    /// Hands out all the time gathered, not just the interval, so no time is lost. With interval
    /// 0.05 and frames of 0.02, the third frame returns a step of 0.06. An interval of zero or less
    /// steps on every frame.
    /// </summary>
    static bool Gather(ref float elapsed, float interval, float dt, out float step)
    {
        elapsed += dt;
        step = elapsed;
        if (interval > 0f && elapsed < interval) return false;
        elapsed = 0f;
        return true;
    }

    /// <summary>The manager of the sway's world: its own reference, else the scene's one.</summary>
    internal static WindswayManager? Find(WindswayManager? own, WindswayManager? scene) =>
        own is { IsAlive: true } ? own : scene;
}
