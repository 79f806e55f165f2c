/*
 * Runs a request-and-apply cycle over the scene's virtual cameras. RequestActivate only stores the
 * wanted camera in _requested; LateUpdate calls ApplyRequested, which refreshes the camera cache
 * if needed, writes the blend into the brain, raises the chosen camera and lowers the others, then
 * records it in _current. The blend comes from a one-time override or from the kinds of the old
 * and new camera. References such as MainCamera and ProjectileFollowCam have to be set before
 * OnAwake, which looks up the components on them.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Presentation.Scenery;
using Bastionfray.Game.Core.Ports.Presentation;

namespace Bastionfray.Game.Battle.Presentation.Cameras;

/// <summary>
/// Decides which virtual camera the main camera shows, in the match, the menu and the castle
/// editor. Callers ask for a camera; at most one request is applied per frame (the latest wins):
/// the chosen camera gets the live priority, every other camera is switched off, and the blend of
/// the transition is chosen from the kinds of the two cameras. It also owns the shakes and the short
/// pull-back when the turn passes between two heroes whose cameras stand at the same place.
/// </summary>
public sealed partial class CameraBehavior : Singleton<CameraBehavior>
{
    [Needs] readonly ServiceRef<ITurnCameraView> _turnCameraView = default;
    [Needs] readonly ServiceRef<IScreenBlend> _screenBlend = default;
    [Needs] readonly ServiceRef<ArenaAssetManager> _arenaAssetManager = default;

    /// <summary>Camera kinds, used only to choose blends.</summary>
    public enum CamKind
    {
        Unknown = 0,
        /// <summary>
        /// Also the catch-all: GetKind returns it for a camera that matches no other kind, such as
        /// the menu cameras.
        /// </summary>
        Hero = 1,
        Observer = 2,
        CastleEdit = 3,
        Intro = 4,
        Follow = 5,
    }

    /// <summary>The hero turn cameras of one side, by hero index.</summary>
    public sealed class PlayerCams
    {
        /// <summary>
        /// An empty array is allowed: GetHeroTurnCam then returns null and the turn is shown from
        /// the side's observer.
        /// </summary>
        public VirtualCamera?[] heroTurnCams = [];
    }

    public Camera? MainCamera;
    public Camera? UICamera;
    public VirtualCamera? IntroCam;
    public VirtualCamera? ObserverCamP1, ObserverCamP2;
    public VirtualCamera? ShipObserverCamP1, ShipObserverCamP2;
    public List<VirtualCamera> CastleEditCam = new();
    public VirtualCamera? CastleEditCamOverview;
    public VirtualCamera? ManueCam;
    public VirtualCamera? MenueRotationCam;
    public VirtualCamera? ProjectileFollowCam;
    /// <summary>
    /// Its length sets the range ClampSide allows. Side 0 uses the P1 observers, any other side the
    /// P2 ones.
    /// </summary>
    public PlayerCams[] players = [new(), new()];
    public int inactivePriority;
    public int activePriority = 100;

    public CameraBlendDefinition HeroToHero = CameraBlendDefinition.EaseInOut(0.35f);
    public CameraBlendDefinition HeroToObserver = CameraBlendDefinition.EaseInOut(0.5f);
    public CameraBlendDefinition ObserverToHero = CameraBlendDefinition.EaseInOut(0.5f);
    public CameraBlendDefinition ObserverToObserver = CameraBlendDefinition.EaseInOut(0.35f);
    public float sharedHeroPositionTolerance = 0.15f;
    public float heroSwitchPullbackDistance = 0.5f;
    public float heroSwitchPullbackDuration = 0.1f;
    public float heroSwitchReturnDuration = 0.2f;
    public CameraBlendDefinition AnyToCastleEdit = CameraBlendDefinition.EaseInOut(0.45f);
    public CameraBlendDefinition CastleOverviewToEdit = CameraBlendDefinition.EaseInOut(0.3f);
    public CameraBlendDefinition CastleEditToAny = CameraBlendDefinition.EaseInOut(0.45f);
    public CameraBlendDefinition AnyToIntro = CameraBlendDefinition.EaseInOut(0.4f);
    public CameraBlendDefinition IntroToAny = CameraBlendDefinition.EaseInOut(0.5f);
    public CameraBlendDefinition AnyToFollow = CameraBlendDefinition.Cut;
    public CameraBlendDefinition FollowToObserver = CameraBlendDefinition.EaseInOut(0.5f);

    /// <summary>False: the director follows the turn machine's turn-change event itself.</summary>
    public bool driveFromTurnManager = true;
    public ImpulseSource? impulseSource;
    public bool autoAddImpulseListeners = true;
    public Vector3 defaultImpulseDirection = Vector3.UnitY;
    public float defaultListenerGain = 1f;
    public bool disableShakeInCastleEdit;

    [NoClone] HeroProjectileFollowCam? _projectileFollow;
    [NoClone] VirtualCamera? _armedHeroCam;
    [NoClone] VirtualCamera? _current;
    [NoClone] VirtualCamera? _requested;
    [NoClone] readonly List<VirtualCamera> _allVirtualCams = new(64);
    /// <summary>
    /// Lets GetKind recognise observers. It is filled by RebuildCamCache, so a changed observer
    /// field counts only after the next rebuild.
    /// </summary>
    [NoClone] readonly HashSet<VirtualCamera> _observerSet = new();
    [NoClone] bool _camCacheDirty = true;
    [NoClone] CameraBrain? _brain;
    /// <summary>
    /// Frame number of the last unforced apply; −1 matches no frame, so the first one is let
    /// through.
    /// </summary>
    [NoClone] int _lastAppliedFrame = -1;
    /// <summary>
    /// Used once by ChooseBlend, and dropped when the requested camera is already live.
    /// </summary>
    [NoClone] CameraBlendDefinition? _pendingBlendOverride;
    [NoClone] bool _isInCastleEdit;
    [NoClone] VirtualCamera? _preCastleEditCam;
    /// <summary>
    /// The instance actually subscribed to, kept so that OnDisable unsubscribes from that one even
    /// if the service now gives another.
    /// </summary>
    [NoClone] ITurnCameraView? _subscribedTurns;

    /// <summary>The turn machine the director reads; none outside a match.</summary>
    ITurnCameraView? Turns => _turnCameraView.Value;

    /// <summary>The live camera (the last one applied).</summary>
    public VirtualCamera? Current => _current;

    /// <summary>The hero camera of the running hero turn, else none.</summary>
    public VirtualCamera? ArmedHeroCam => _armedHeroCam;

    public CameraBrain? Brain => _brain;

    public bool IsInCastleEditMode => _isInCastleEdit;

    public bool HasProjectileFollowCam => ProjectileFollowCam is not null;

    // ---- lifecycle ---------------------------------------------------------------------------

    protected override void OnAwake()
    {
        _brain = MainCamera?.GetComponent<CameraBrain>();
        // Must run before AddImpulseListeners, which walks the list built here.
        RebuildCamCache();
        if (MainCamera is null) Log.Warning("[CameraBehavior] MainCamera is not assigned.");
        else if (_brain is null) Log.Warning("[CameraBehavior] MainCamera has no CameraBrain; virtual cameras will not drive it.");
        if (impulseSource is null) Log.Warning("[CameraBehavior] impulseSource is not assigned. Shakes will do nothing.");
        _projectileFollow ??= ProjectileFollowCam?.GetComponent<HeroProjectileFollowCam>();
        if (autoAddImpulseListeners) AddImpulseListeners();
        ImpulseManager.IgnoreTimeScale = true;
    }

    protected override void Start()
    {
        // Index 1 is the second side, so the first view is that side's observer, or the fallback.
        // Forcing applies it at once and leaves _lastAppliedFrame unset, so this frame's
        // LateUpdate can still apply another request.
        RequestActivate(GetObserverCam(1));
        ApplyRequested(force: true);
    }

    protected override void OnEnable()
    {
        // CameraUpdated is a static event: without the matching removal in OnDisable it would go
        // on calling this object and keep it in memory.
        CameraBrain.CameraUpdated += OnCameraUpdated;
        if (!driveFromTurnManager && Turns is { } turns)
        {
            turns.OnTurnChanged += HandleTurnChanged;
            _subscribedTurns = turns;
        }
    }

    protected override void OnDisable()
    {
        CameraBrain.CameraUpdated -= OnCameraUpdated;
        if (_subscribedTurns is { } turns) turns.OnTurnChanged -= HandleTurnChanged;
        _subscribedTurns = null;
        EndDip(restoreMainCamera: true);
    }

    protected override void LateUpdate()
    {
        ApplyRequested(force: false);
        ShadowFollowCamera();
    }

    /// <summary>
    /// Needed when cameras are added, hidden or shown, or observer fields change. A requested
    /// camera missing from the list triggers a rebuild by itself, but one that is merely added
    /// would not be switched off until then.
    /// </summary>
    public void InvalidateCamCache() => _camCacheDirty = true;

    // ---- requests ----------------------------------------------------------------------------

    /// <summary>Asks for a camera; a later request before the next apply replaces it.</summary>
    public void RequestActivate(VirtualCamera? camera)
    {
        // Null is ignored rather than treated as "no camera", so an earlier pending request
        // survives.
        if (camera is null) return;
        if (_heroSwitchDipCam is not null && !ReferenceEquals(camera, _heroSwitchDipCam)) EndDip(restoreMainCamera: false);
        _requested = camera;
    }

    /// <summary>The next switch is a cut.</summary>
    public void ForceNextTransitionCut() => _pendingBlendOverride = CameraBlendDefinition.Cut;

    /// <summary>Applies the pending request: at most once a frame unless <paramref name="force"/>d.</summary>
    public void ApplyRequested(bool force)
    {
        if (_requested is null) return;
        if (!force)
        {
            // A second unforced call in the same frame keeps its request pending for the next
            // frame instead of losing it.
            if (_lastAppliedFrame == Time.FrameCount) return;
            _lastAppliedFrame = Time.FrameCount;
        }
        VirtualCamera camera = _requested;
        _requested = null;
        if (ReferenceEquals(camera, _current))
        {
            // No transition will happen, so the override is dropped here; otherwise it would shape
            // a later, unrelated switch.
            _pendingBlendOverride = null;
            return;
        }
        if (_camCacheDirty || !_allVirtualCams.Contains(camera)) RebuildCamCache();
        // Goes before the priority changes, so that the brain already holds the right blend when
        // the live camera changes, and after the rebuild, because GetKind reads the observer set.
        // _current is still the old camera here.
        ApplyBlendForTransition(_current, camera);

        camera.Enabled = true;
        camera.Priority = activePriority;
        foreach (VirtualCamera other in _allVirtualCams)
        {
            // The cache can hold cameras destroyed since the last rebuild; these are skipped.
            if (ReferenceEquals(other, camera) || !other.IsAlive) continue;
            other.Priority = inactivePriority;
            other.Enabled = false;
        }
        _current = camera;
        // Without this the follow camera would go on moving in its own LateUpdate while another
        // camera is live.
        if (!ReferenceEquals(camera, ProjectileFollowCam)) _projectileFollow?.StopFollowing();
    }

    void RebuildCamCache()
    {
        _allVirtualCams.Clear();
        _observerSet.Clear();
        // Inactive objects are included because a camera may be switched off at the time of the
        // rebuild. Those under a hidden root are left out, so the director does not change their
        // priority or disable them.
        foreach (VirtualCamera v in SceneObject.FindObjectsByType<VirtualCamera>(includeInactive: true))
            if (!v.Transform.Root.SceneObject.IsHidden) _allVirtualCams.Add(v);
        foreach (VirtualCamera? v in new[] { ObserverCamP1, ObserverCamP2, ShipObserverCamP1, ShipObserverCamP2 })
            if (v is not null) _observerSet.Add(v);
        _camCacheDirty = false;
    }

    void AddImpulseListeners()
    {
        foreach (VirtualCamera v in _allVirtualCams)
        {
            // Reuses a listener already on the camera, so no shake is received twice; its gain is
            // overwritten either way. Cameras cached later get no listener from here.
            ImpulseListener listener = v.GetComponent<ImpulseListener>() ?? v.SceneObject.AddComponent<ImpulseListener>();
            listener.Gain = defaultListenerGain;
        }
    }

    // ---- blends ------------------------------------------------------------------------------

    public CamKind GetKind(VirtualCamera? camera)
    {
        // The first match wins, and Hero is what remains after the other tests.
        if (camera is null) return CamKind.Unknown;
        if (ReferenceEquals(camera, ProjectileFollowCam)) return CamKind.Follow;
        if (ReferenceEquals(camera, IntroCam)) return CamKind.Intro;
        if (ReferenceEquals(camera, CastleEditCamOverview) || CastleEditCam.Contains(camera)) return CamKind.CastleEdit;
        if (_observerSet.Contains(camera)) return CamKind.Observer;
        return CamKind.Hero;
    }

    /// <summary>The blend from one camera to the next, written into the brain's default blend.</summary>
    void ApplyBlendForTransition(VirtualCamera? from, VirtualCamera? to)
    {
        if (_brain is null || to is null) return;
        _brain.DefaultBlend = ChooseBlend(from, to);
    }

    CameraBlendDefinition ChooseBlend(VirtualCamera? from, VirtualCamera to)
    {
        // An override beats the whole table below and is cleared as it is read.
        if (_pendingBlendOverride is { } pending)
        {
            _pendingBlendOverride = null;
            return pending;
        }
        // The order of the tests ranks the kinds: Follow, then Intro, then CastleEdit, each as
        // target before source. With the default values, overview to layer 0 takes 0.3 s, layer 0
        // to layer 1 takes 0.45 s, and follow to a hero camera is a cut.
        CamKind a = GetKind(from), b = GetKind(to);
        if (b == CamKind.Follow) return AnyToFollow;
        if (a == CamKind.Follow) return b == CamKind.Observer ? FollowToObserver : CameraBlendDefinition.Cut;
        if (b == CamKind.Intro) return AnyToIntro;
        if (a == CamKind.Intro) return IntroToAny;
        if (b == CamKind.CastleEdit) return ReferenceEquals(from, CastleEditCamOverview) ? CastleOverviewToEdit : AnyToCastleEdit;
        if (a == CamKind.CastleEdit) return CastleEditToAny;
        // Only the first switch has no source. Its kind would be Unknown and fall through to
        // ObserverToObserver, so a hero target is handled here.
        if (from is null) return b == CamKind.Hero ? ObserverToHero : ObserverToObserver;
        return (a, b) switch
        {
            (CamKind.Hero, CamKind.Hero) => HeroToHero,
            (CamKind.Hero, CamKind.Observer) => HeroToObserver,
            (CamKind.Observer, CamKind.Hero) => ObserverToHero,
            _ => ObserverToObserver,
        };
    }

    // ---- camera choice -----------------------------------------------------------------------

    int ClampSide(int playerIndex) => players.Length == 0 ? 0 : Math.Clamp(playerIndex, 0, players.Length - 1);

    /// <summary>The side's observer camera (its ship observer while its ship is out), else the fallback.</summary>
    public VirtualCamera? GetObserverCam(int side)
    {
        side = ClampSide(side);
        // The ship state is read on each call. Outside a match there is no turn machine, and the
        // normal observer is used.
        bool ship = Turns?.IsShipActive(side) ?? false;
        VirtualCamera? camera = side == 0 ? (ship ? ShipObserverCamP1 : ObserverCamP1) : (ship ? ShipObserverCamP2 : ObserverCamP2);
        return camera ?? GetAnyObserverFallback();
    }

    /// <summary>
    /// Can still be null when neither observer is assigned; RequestActivate ignores that.
    /// </summary>
    VirtualCamera? GetAnyObserverFallback()
    {
        Log.Info("Return fall back observer");
        return ObserverCamP1 ?? ObserverCamP2;
    }

    public VirtualCamera? GetHeroTurnCam(int side, int hero)
    {
        // The side is not clamped here: one out of range gives null. The hero index is clamped, so
        // with three cameras hero 5 gets index 2. The chosen entry may itself be null.
        if (side < 0 || side >= players.Length || players[side]?.heroTurnCams is not { Length: > 0 } cams) return null;
        return cams[Math.Clamp(hero, 0, cams.Length - 1)];
    }
}
