/*
 * Keeps the podium models in step with the line-up. Awake fills several lists by podium index, and
 * RefreshHeroes, run on enabling and in each LateUpdate, compares the line-up with the heroes on
 * display, swaps the models that differ and calls CenterOccupiedPodests when something changed.
 * PreviewHeroSetting supplies the template that Model looks up per hero. The podium list has to be
 * complete before Awake, since the parallel lists are filled there.
 */
using System.Numerics;
using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Catalogue.Heroes;
using Bastionfray.Game.Battle.Presentation.Scenery;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Menu.HeroPreviews;

/// <summary>A model template per hero.</summary>
public sealed class PreviewHeroSetting
{
    public HeroType heroType;
    public SceneObject? template;

    /// <summary>Every hero with the model its unit is built from.</summary>
    public static List<PreviewHeroSetting> ForEveryHero() =>
        [.. Enum.GetValues<HeroType>().Select(h => new PreviewHeroSetting { heroType = h, template = HeroUnitArt.Template(h) })];
}

/// <summary>
/// A row of podiums beside the player's castle, one per slot of the line-up, each with the model of
/// the hero in that slot and a banner in its rarity colour. Empty podiums hide and the others close
/// ranks around the middle of the row. Follows the line-up every frame, rebuilding only what changed.
/// </summary>
public sealed class HeroPresentationPodests : Behaviour
{
    public List<Transform?> podests = [];
    public List<PreviewHeroSetting> characters = [];
    public List<Material?> rarityMaterials = [];

    /// <summary>
    /// Parallel to podests: a null podium still gets an entry, so that one index fits all the
    /// lists.
    /// </summary>
    [NoClone] readonly List<Transform?> _heroPositions = [];
    [NoClone] readonly List<List<Renderer>> _bannerRenderers = [];
    [NoClone] readonly List<SceneObject?> _previews = [];
    [NoClone] readonly List<HeroType?> _displayedHeroes = [];
    [NoClone] readonly List<Vector3> _originalPodestPositions = [];
    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    [Needs] readonly ServiceRef<ItemFactory> _items = default;
    [Needs] readonly ServiceRef<ArenaAssetManager> _arenas = default;
    float _layoutCenterX;
    float? _arenaPodestY;

    public IReadOnlyList<SceneObject?> Previews => _previews;

    protected override void Awake()
    {
        foreach (Transform? podest in podests)
        {
            _originalPodestPositions.Add(podest?.LocalPosition ?? Vector3.Zero);
            SceneObject? position = podest is null ? null : UIPanel.FindDescendant(podest.SceneObject, "Hero_Position");
            _heroPositions.Add(position?.Transform);
            SceneObject? banner = podest is null ? null : UIPanel.FindDescendant(podest.SceneObject, "Rarity_Banner");
            _bannerRenderers.Add(banner?.GetComponentsInChildren<Renderer>(true).ToList() ?? []);
            _previews.Add(null);
            _displayedHeroes.Add(null);
        }
        // Null podiums are left out, since their placeholder X of 0 could shift the centre.
        var xs = podests.Select((p, i) => (p, i)).Where(e => e.p is not null).Select(e => _originalPodestPositions[e.i].X).ToList();
        _layoutCenterX = xs.Count == 0 ? 0f : (xs.Min() + xs.Max()) / 2f;
    }

    protected override void OnEnable() => RefreshHeroes();

    protected override void LateUpdate() => RefreshHeroes();

    public void RefreshHeroes()
    {
        // Without progress or catalogue nothing changes; LateUpdate tries again next frame.
        if (_progress.Value is not { } progress || _items.Value is not { } catalogue) return;
        ListView<HeroSlotData> lineUp = progress.GetHeroSlotData();
        bool changed = false;
        // Null means the arena sets no height, which differs from a set height of 0, so gaining or
        // losing an override triggers a new layout.
        float? wanted = _arenas.Value?.CurrentArenaInfo is { OverrideHeroPodestY: true } arena ? arena.HeroPodestY : null;
        if (wanted != _arenaPodestY)
        {
            _arenaPodestY = wanted;
            changed = true;
        }
        for (int i = 0; i < podests.Count && i < _heroPositions.Count; i++)
        {
            if (podests[i] is not { } podest || _heroPositions[i] is not { } spot) continue;
            // A slot past the end of the line-up counts as empty.
            HeroType? hero = i < lineUp.Count && lineUp[i] is { } slot ? slot.HeroType : null;
            // The second test rebuilds a preview that is missing though its hero hasn't changed,
            // as after ClearPreview, and retries a hero whose set or template was not found.
            if (hero != _displayedHeroes[i] || (hero is not null && _previews[i] is null))
            {
                ClearPreview(i);
                _displayedHeroes[i] = hero;
                // Hidden until the new model stands, so a hero without a model leaves the podium
                // out of the row.
                podest.SceneObject.SetActive(false);
                if (hero is { } type && catalogue.GetHeroSet(type) is { } set && Model(type) is { } template)
                {
                    SceneObject model = SceneObject.Instantiate(template, spot);
                    model.Transform.LocalPosition = Vector3.Zero;
                    model.Transform.LocalRotation = Quaternion.Identity;
                    Freeze(model);
                    int rarity = (int)set.heroRarity;
                    // A rarity without a material leaves the banner as it was.
                    if (rarity >= 0 && rarity < rarityMaterials.Count && rarityMaterials[rarity] is { } material)
                        foreach (Renderer banner in _bannerRenderers[i]) banner.SharedMaterial = material;
                    model.SetActive(true);
                    _previews[i] = model;
                    podest.SceneObject.SetActive(true);
                }
                changed = true;
            }
            else if (podest.SceneObject.ActiveSelf != (hero is not null))
            {
                // Reached when the hero is unchanged but the podium's state disagrees: an empty
                // podium that starts visible is hidden here on the first refresh.
                podest.SceneObject.SetActive(hero is not null);
                changed = true;
            }
        }
        if (changed) CenterOccupiedPodests();
    }

    /// <summary>Physics off on a shown model: kinematic bodies without gravity or collisions, no colliders, no root motion.</summary>
    internal static void Freeze(SceneObject model)
    {
        foreach (Rigidbody body in model.GetComponentsInChildren<Rigidbody>(true))
        {
            body.IsKinematic = true;
            body.UseGravity = false;
            body.DetectCollisions = false;
        }
        foreach (Collider collider in model.GetComponentsInChildren<Collider>(true)) collider.Enabled = false;
        foreach (Animator animator in model.GetComponentsInChildren<Animator>(true)) animator.ApplyRootMotion = false;
    }

    public void ClearPreview(int index)
    {
        if (index < 0 || index >= _previews.Count || _previews[index] is not { } model) return;
        // Hidden at once, whenever Destroy takes effect. The displayed hero isn't cleared, so the
        // next refresh builds the model anew if the slot still holds that hero.
        model.SetActive(false);
        SceneObject.Destroy(model);
        _previews[index] = null;
    }

    SceneObject? Model(HeroType hero) => characters.FirstOrDefault(c => c.heroType == hero)?.template;

    public void CenterOccupiedPodests()
    {
        var visible = Enumerable.Range(0, podests.Count).Where(i => podests[i] is { } p && p.SceneObject.ActiveSelf).ToList();
        if (visible.Count == 0) return;
        float min = visible.Min(i => _originalPodestPositions[i].X), max = visible.Max(i => _originalPodestPositions[i].X);
        // Podiums at -3, 0 and 3 with the first two occupied have their middle at -1.5, so both
        // shift by 1.5, to -1.5 and 1.5. With the outer two occupied the shift is 0 and the gap
        // stays.
        float shift = _layoutCenterX - (min + max) / 2f;
        foreach (int i in visible)
        {
            // Starts from the original position, so repeated calls don't add up.
            Vector3 rest = _originalPodestPositions[i];
            podests[i]!.LocalPosition = new Vector3(rest.X + shift, _arenaPodestY ?? rest.Y, rest.Z);
        }
    }
}
