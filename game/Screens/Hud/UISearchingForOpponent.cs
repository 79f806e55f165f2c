/*
 * Runs the opponent search as one timed routine with a looping spyglass animation beside it. Init
 * resets both cards, restarts the spyglass and starts Search, which waits for the castles, reveals
 * the opponent and then calls Finish to cancel the screen and start the turn. The spyglass rides
 * on two tweens: one feeds an angle through PlaceSpyGlass and SweepPoint, the other rocks the
 * rotation. SetUpSpyGlass has to succeed before the animation can run, and disabling the panel
 * stops the tweens.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Haptics;
using Bastionfray.Game.Battle.Presentation.Scenery;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Options;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>
/// The opponent search before a match: the player's card, the opponent's hidden card with a spyglass
/// sweeping over it, then the opponent found and revealed with a vibration. The computer opponent is
/// already generated; the search lasts while the castles build, and then hands over to the turns.
/// </summary>
public sealed class UISearchingForOpponent : UIPanel, IOpponentSearchScreen
{
    [Needs] readonly ServiceRef<ArenaAssetManager> _arenaAssetManager = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<IModeFlow> _modeFlow = default;
    [Needs] readonly WorldState<HapticFeedbackManager> _haptics = default;
    [Needs] readonly ServiceRef<IGameOptions> _gameOptions = default;

    public FindPlayerElement? PlayerInfo, EnemeyInfo;
    public UiImage? PlayerPattern, EnemeyPattern;
    public float ScrollSpeed = 1f;
    public SceneObject? SpyGlass;
    public RectTransform? SpyGlassMoveArea;
    public float moveDuration = 2.5f;
    public float radiusX = 16f, radiusY = 10f;
    public float wobbleStrength = 3f;
    public float rotateAmount = 6f;

    /// <summary>
    /// Delays in seconds. A search with a reveal lasts at least 0.5 + 1 + 2.2 = 3.7 seconds, plus
    /// whatever time the castles still need after the first half second.
    /// </summary>
    public const float SearchStartDelay = 0.5f;
    public const float RevealDelay = 1f;
    public const float RevealHold = 2.2f;

    [NoClone] RectTransform? _spyGlassRect;
    Vector2 _startLocalPos;
    bool _spyGlassReady;
    [NoClone] Tween? _moveTween, _rotateTween;
    [NoClone] Routine? _search;

    /// <summary>The opponent's card has been revealed in this search.</summary>
    public bool Revealed { get; private set; }

    protected override void Awake() => SetUpSpyGlass();

    public void Init()
    {
        Revealed = false;
        PlayerInfo?.setInfo(0, false);
        EnemeyInfo?.SetHideInfo(1);
        SetUpSpyGlass();
        EnableSpyglassSearchAnimation();
        if (_search is not null) StopRoutine(_search);
        _search = StartRoutine(Search());
    }

    IEnumerator Search()
    {
        // The loop after this delay checks the castles once a frame. A missing spawn manager does
        // not match its pattern, so the search goes on instead of hanging.
        yield return new WaitForSeconds(SearchStartDelay);
        while (_castleSpawnManager.Value is { IsInit: false }) yield return null;
        IMatchProgress? progress = MatchProgress.Of(World);
        _arenaAssetManager.Value?.SpawnAdditionalIntro((progress?.PlayerLevel ?? 1) - 1);
        // With no match played yet, the search ends here without a reveal: Revealed stays false
        // and there is no vibration.
        if (progress is { PlayedMatches: 0 })
        {
            Finish();
            yield break;
        }
        yield return new WaitForSeconds(RevealDelay);
        DisableSpyglassSearchAnimation();
        _haptics.Value.TriggerVibration(_gameOptions, 1);
        EnemeyInfo?.SetRevealInfoAnimated();
        Revealed = true;
        yield return new WaitForSeconds(RevealHold);
        Finish();
    }

    void Finish()
    {
        // Cleared before the event and the turn start, so that code they call which runs Init
        // again finds no old routine to stop.
        _search = null;
        OWKEventManager.TriggerEvent(EventName.ScreenCancel);
        _modeFlow.Value?.StartTurn();
    }

    void SetUpSpyGlass()
    {
        // Does its work once. Without a spyglass or its RectTransform the flag stays false, so the
        // next Init tries again.
        if (_spyGlassReady || SpyGlass is null) return;
        _spyGlassRect = SpyGlass.GetComponent<RectTransform>();
        if (_spyGlassRect is null) return;
        if (SpyGlassMoveArea is not null && !ReferenceEquals(_spyGlassRect.Transform.Parent, SpyGlassMoveArea.Transform))
            _spyGlassRect.Transform.SetParent(SpyGlassMoveArea.Transform, false);
        _startLocalPos = _spyGlassRect.AnchoredPosition;
        _spyGlassReady = true;
    }

    public void EnableSpyglassSearchAnimation()
    {
        DisableSpyglassSearchAnimation();
        if (SpyGlass is null || _spyGlassRect is null) return;
        SpyGlass.SetActive(true);
        _spyGlassRect.AnchoredPosition = _startLocalPos;
        _spyGlassRect.Transform.LocalRotation = Quaternion.Identity;
        float theta = 0f;
        _moveTween = Tweens.To(() => theta, v => { theta = v; PlaceSpyGlass(theta); }, MathF.Tau, moveDuration)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetTarget(_spyGlassRect);
        _rotateTween = _spyGlassRect.Transform.TweenLocalRotate(new Vector3(0f, 0f, rotateAmount), 0.7f)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(_spyGlassRect);
    }

    public void DisableSpyglassSearchAnimation()
    {
        _moveTween?.Kill();
        _rotateTween?.Kill();
        _moveTween = _rotateTween = null;
        if (_spyGlassRect is null) return;
        // Beyond the two held tweens, anything else still aimed at the rect or its transform is
        // killed, so that no tween overwrites the reset below.
        Tweens.Kill(_spyGlassRect);
        Tweens.Kill(_spyGlassRect.Transform);
        _spyGlassRect.AnchoredPosition = _startLocalPos;
        _spyGlassRect.Transform.LocalRotation = Quaternion.Identity;
        SpyGlass?.SetActive(false);
    }

    /// <summary>The sweep's point for <paramref name="theta"/>, held inside the move area.</summary>
    public static Vector2 SweepPoint(Vector2 start, float theta, float radiusX, float radiusY, float wobble, RectF? area, Vector2 size)
    {
        // With the default radii and wobble, theta 0 gives start + (16, 1.8): the cosine adds the
        // full 16 to X, and the wobble adds 0.6 * 3 to Y.
        float x = start.X + radiusX * MathF.Cos(theta) + wobble * MathF.Sin(2.4f * theta);
        float y = start.Y + radiusY * MathF.Sin(1.15f * theta) + 0.6f * wobble * MathF.Cos(1.8f * theta);
        if (area is { } r)
        {
            // Keeps the whole width of the spyglass inside: an area from -50 to 50 and a size of
            // 20 allow -40 to 40. In an area narrower than the spyglass the inner Max lifts the
            // upper bound to the lower one, as Math.Clamp throws when the minimum exceeds the
            // maximum.
            x = Math.Clamp(x, r.XMin + size.X / 2f, MathF.Max(r.XMin + size.X / 2f, r.XMax - size.X / 2f));
            y = Math.Clamp(y, r.YMin + size.Y / 2f, MathF.Max(r.YMin + size.Y / 2f, r.YMax - size.Y / 2f));
        }
        return new Vector2(x, y);
    }

    void PlaceSpyGlass(float theta)
    {
        if (_spyGlassRect is null) return;
        RectF? area = SpyGlassMoveArea?.Rect;
        if (area is null)
        {
            _spyGlassRect.AnchoredPosition = SweepPoint(_startLocalPos, theta, radiusX, radiusY, wobbleStrength, null, Vector2.Zero);
            return;
        }
        // The clamp works in the area's local units; the anchored position is relative to the anchors.
        Vector2 anchorRef = AnchorReference(_spyGlassRect, SpyGlassMoveArea!);
        // From the pivot to the rect's centre, since SweepPoint clamps by half sizes around a
        // centre. A pivot of (0, 0) and a size of 40 by 40 give (20, 20); the same shift is taken
        // off again afterwards.
        Vector2 pivotShift = (new Vector2(0.5f, 0.5f) - _spyGlassRect.Pivot) * _spyGlassRect.Rect.Size;
        Vector2 local = SweepPoint(_startLocalPos + anchorRef + pivotShift, theta, radiusX, radiusY, wobbleStrength, area, _spyGlassRect.Rect.Size);
        _spyGlassRect.AnchoredPosition = local - anchorRef - pivotShift;
    }

    /// <summary>Where an anchored position of zero lies in the parent's local units.</summary>
    static Vector2 AnchorReference(RectTransform child, RectTransform parent)
    {
        RectF r = parent.Rect;
        // Stretched anchors are taken at their midpoint. With a parent from -100 to 100, an anchor
        // X of 0.5 gives 0 and one of 0 gives -100.
        Vector2 anchor = (child.AnchorMin + child.AnchorMax) / 2f;
        return new Vector2(r.XMin + anchor.X * r.Width, r.YMin + anchor.Y * r.Height);
    }

    protected override void Update()
    {
        float step = Time.DeltaTime * ScrollSpeed;
        if (PlayerPattern is not null) PlayerPattern.RectTransform.OffsetMin += new Vector2(step, 0f);
        if (EnemeyPattern is not null) EnemeyPattern.RectTransform.OffsetMax -= new Vector2(step, 0f);
    }

    protected override void OnDisable() => DisableSpyglassSearchAnimation();
}
