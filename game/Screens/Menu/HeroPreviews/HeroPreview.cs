/*
 * Keeps one hero model standing at a spawn point of the menu and lets a pointer drag turn it.
 * Awake registers the component in the world's services, where both Instance and the drag
 * component look it up, so neither finds it earlier. Spawn clones the template set for a hero type
 * and remembers clone and type together; Despawn clears both, and RotateHorizontally acts on the
 * remembered clone. HeroPreviewDragRotation follows a single pointer and turns its movement across
 * the drag area into degrees for RotateHorizontally.
 */
using System.Numerics;
using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Screens.Menu.HeroPreviews;

/// <summary>The one large hero model of the collection screen, drawn by the preview camera on the "UIModel" layer.</summary>
public sealed class HeroPreview : Behaviour
{
    public const string PreviewLayer = "UIModel";

    // The preview the world holds: a second copy gives way to it.
    [Needs] readonly ServiceRef<HeroPreview> _current = default;

    public Transform? SpawnPoint;
    public List<PreviewHeroSetting> HeroSettings = [];
    public ParticleSystem? upgradeEffect;
    public float upgradeEffectMinInterval = 0.5f;

    [NoClone] SceneObject? _spawnedHero;
    /// <summary>
    /// Kept beside the model so that Spawn can recognise a request for the hero already standing
    /// there; null once Despawn has run.
    /// </summary>
    HeroType? _spawnedHeroType;
    /// <summary>
    /// Negative infinity lets the first burst pass the interval test whatever the clock reads.
    /// </summary>
    float _lastUpgradeEffectTime = float.NegativeInfinity;

    public static HeroPreview? Instance => World.Current.Services.Get<HeroPreview>();
    public SceneObject? Spawned => _spawnedHero;

    protected override void Awake()
    {
        // A registered preview that is still alive wins: this copy destroys its own object and
        // returns before it can replace the registration. A dead one is simply overwritten.
        if (_current.Value is { IsAlive: true } other && !ReferenceEquals(other, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        World.Services.Set(this);
        Despawn();
    }

    protected override void OnDestroy() => World.Services.Remove(this);

    /// <summary>
    /// Returns true if the hero stands there afterwards, and false if no setting or template
    /// matches. The previous model is removed before the lookup, so a false result leaves the spot
    /// empty.
    /// </summary>
    public bool Spawn(HeroType heroType)
    {
        if (_spawnedHero is { IsAlive: true } && _spawnedHeroType == heroType) return true;
        Despawn();
        if (HeroSettings.FirstOrDefault(s => s.heroType == heroType)?.template is not { } template) return false;
        SceneObject model = SceneObject.Instantiate(template, SpawnPoint ?? Transform);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quat.AngleAxis(180f, Vector3.UnitY);
        int layer = Layers.NameToLayer(PreviewLayer);
        // A negative index means the layer name is unknown; the model then keeps the layers of its
        // template.
        if (layer >= 0) SetLayerRecursively(model, layer);
        // Root motion would let the clips carry the model away from the local zero position set
        // above.
        foreach (Animator animator in model.GetComponentsInChildren<Animator>()) animator.ApplyRootMotion = false;
        model.SetActive(true);
        _spawnedHero = model;
        _spawnedHeroType = heroType;
        return true;
    }

    public void Despawn()
    {
        _spawnedHeroType = null;
        if (_spawnedHero is null) return;
        // Switched off first, so the old model is out of sight even if its destruction is carried
        // out later.
        _spawnedHero.SetActive(false);
        SceneObject.Destroy(_spawnedHero);
        _spawnedHero = null;
    }

    public void RotateHorizontally(float degrees)
    {
        if (_spawnedHero is not { IsAlive: true } model || !SceneObject.ActiveInHierarchy) return;
        Vector3 euler = model.Transform.LocalEulerAngles;
        model.Transform.LocalEulerAngles = euler with { Y = euler.Y + degrees };
    }

    /// <summary>The upgrade burst on the model, at most once per <see cref="upgradeEffectMinInterval"/> of real time.</summary>
    public bool PlayUpgradeEffect()
    {
        if (upgradeEffect is null || !SceneObject.ActiveInHierarchy || Time.UnscaledTime - _lastUpgradeEffectTime < upgradeEffectMinInterval) return false;
        _lastUpgradeEffectTime = Time.UnscaledTime;
        SceneObject effect = SceneObject.Instantiate(upgradeEffect.SceneObject, SpawnPoint ?? Transform);
        effect.Transform.LocalPosition = Vector3.Zero;
        int layer = Layers.NameToLayer(PreviewLayer);
        if (layer >= 0) SetLayerRecursively(effect, layer);
        effect.SetActive(true);
        // The clone lives as long as its longest particle system, inactive ones included:
        // durations of 0.8 and 2.5 give 2.5 seconds. With no system, or a longest duration of 0,
        // it is removed after 5 seconds.
        float life = effect.GetComponentsInChildren<ParticleSystem>(true).Select(p => p.TotalDuration).DefaultIfEmpty(0f).Max();
        SceneObject.Destroy(effect, life > 0f ? life : 5f);
        return true;
    }

    public static void SetLayerRecursively(SceneObject root, int layer) => root.SetLayerRecursively(layer);
}

/// <summary>Turns the preview when one pointer drags across this area: its full width turns it <see cref="degreesPerWidth"/> degrees.</summary>
public sealed class HeroPreviewDragRotation : UiBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [Needs] readonly ServiceRef<HeroPreview> _heroPreview = default;

    public float degreesPerWidth = 180f;
    [NoClone] RectTransform? _dragArea;
    int? _activePointer;

    protected override void Awake() => _dragArea = GetComponent<RectTransform>();

    public void OnBeginDrag(PointerEventData eventData)
    {
        // The first left-button pointer owns the drag; others are ignored until it ends.
        if (_activePointer is null && eventData.Button == MouseButton.Left) _activePointer = eventData.PointerId;
    }

    public void OnDrag(PointerEventData eventData)
    {
        // With no active pointer the comparison fails as well, so a drag that was not accepted at
        // its start turns nothing. The width test protects the division below.
        if (_activePointer != eventData.PointerId || _dragArea is null || _dragArea.Rect.Width <= 0f) return;
        IUiCamera? camera = eventData.PressEventCamera;
        if (!_dragArea.ScreenPointToLocalPoint(eventData.Position, camera, out Vector2 now)
            || !_dragArea.ScreenPointToLocalPoint(eventData.Position - eventData.Delta, camera, out Vector2 before)) return;
        // The minus sign makes a drag to the right lower the Y angle. On an area 600 wide, moving
        // 150 to the right gives -150 / 600 * 180 = -45 degrees.
        _heroPreview.Value?.RotateHorizontally(-(now.X - before.X) / _dragArea.Rect.Width * degreesPerWidth);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_activePointer == eventData.PointerId) _activePointer = null;
    }

    /// <summary>
    /// Releases the pointer in case no end event arrives while disabled; otherwise a later drag
    /// could not begin.
    /// </summary>
    protected override void OnDisable() => _activePointer = null;
}
