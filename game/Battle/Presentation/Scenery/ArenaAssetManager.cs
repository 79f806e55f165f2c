/*
 * Keeps one template per arena together with its light, sky, fog and wind settings, and applies
 * one set of them to the scene. CreateDefault fills the lists from ArenaLooks, after which
 * LoadArena copies the chosen template under its parent and sets the render settings, sun and wind
 * to match. The lists are parallel: one index picks the same arena in each of them. The rest of
 * the game reaches the dressed arena as IArenaEffects or through CurrentArenaInfo, which reads the
 * live copy and not the template. The intro copy is spawned and cleared on its own and leaves sky,
 * light and wind alone.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Ports.Combat;

namespace Bastionfray.Game.Battle.Presentation.Scenery;

/// <summary>The sky colours an arena's sky shows.</summary>
public sealed record ArenaSky(Color Top, Color Horizon, Color Ambient, float FogStart, float FogEnd, System.Numerics.Vector3 SunAngles);

/// <summary>
/// Dresses the scene for an arena: swaps the arena scenery, sets the sky, the main light's colour,
/// the fog colour and the arena's wind particles, and keeps a second copy of an arena for the match
/// intro. It also hides the arena objects that stand in the way while the castle is being edited.
/// </summary>
public sealed class ArenaAssetManager : Singleton<ArenaAssetManager>, IArenaEffects
{
    public Transform? ArenaSpawnParent;
    public Transform? ArenaSpawnParentIntro;
    public Light? MainLight;
    public float objectsToDisableInEditDelay;
    /// <summary>
    /// Entry i here belongs with entry i of the four lists below. LoadArena takes its range from
    /// this list and checks the others one by one, so a shorter list leaves that one setting as it
    /// was (or shows no wind).
    /// </summary>
    public List<SceneObject> arenaAssets = new();
    public List<Color> arenaLightColors = new();
    public List<ArenaSky> skyBoxMaterials = new();
    public List<Color> fogColors = new();
    public List<int> windType = new();
    public SceneObject? windLeafs, windWeed, windSnow, windLava;

    /// <summary>
    /// The live copies this manager made and has to destroy; the templates in arenaAssets stay
    /// untouched.
    /// </summary>
    [NoClone] SceneObject? _spawnedAsset, _spawnedIntroAsset;
    [NoClone] Routine? _delayedHide;

    public bool ObjectsForCastleEditingActive { get; private set; } = true;
    public event Action<bool>? ObjectsForCastleEditingActiveChanged;

    /// <summary>
    /// The reference can outlive its object, so IsAlive is checked before the component is read.
    /// </summary>
    public ArenaAssetInfo? CurrentArenaInfo => _spawnedAsset is { IsAlive: true } a ? a.GetComponent<ArenaAssetInfo>() : null;
    public SceneObject? IntroCopy => _spawnedIntroAsset is { IsAlive: true } i ? i : null;
    public int ArenaCount => arenaAssets.Count;

    /// <summary>The ground splash of the arena dressed now; none before an arena is.</summary>
    public string EnvironmentVFXKey => CurrentArenaInfo?.EnvironmentVFXKey ?? "";

    protected override void OnAwake() => World.Services.Set<IArenaEffects>(this);

    protected override void OnDestroy()
    {
        World.Services.Remove<IArenaEffects>(this);
        base.OnDestroy();
    }

    /// <summary>A manager with the game's fifteen arenas, their wind particles and the scene's sun.</summary>
    public static ArenaAssetManager CreateDefault(Light? sun)
    {
        var so = new SceneObject("ArenaAssetManager");
        ArenaAssetManager m = so.AddComponent<ArenaAssetManager>();
        m.MainLight = sun;
        m.ArenaSpawnParent = new SceneObject("Arena", so.Transform).Transform;
        m.ArenaSpawnParentIntro = new SceneObject("ArenaIntro", so.Transform).Transform;
        // Puts the intro copy 400 units below the arena in play, so both can exist at once without
        // overlapping.
        m.ArenaSpawnParentIntro.LocalPosition = new System.Numerics.Vector3(0f, -400f, 0f);
        for (int i = 0; i < ArenaLooks.All.Count; i++)
        {
            ArenaLook look = ArenaLooks.All[i];
            m.arenaAssets.Add(ArenaTemplates.Build(i, look));
            m.arenaLightColors.Add(look.Light);
            m.skyBoxMaterials.Add(new ArenaSky(look.SkyTop, look.Haze, look.Ambient, look.FogStart, look.FogEnd, look.SunAngles));
            m.fogColors.Add(look.Haze);
            m.windType.Add(look.WindType);
        }
        var wind = new SceneObject("Wind", so.Transform).Transform;
        m.windLeafs = WindParticles.Leaves(wind);
        m.windWeed = WindParticles.Weed(wind);
        m.windSnow = WindParticles.Snow(wind);
        m.windLava = WindParticles.Lava(wind);
        return m;
    }

    public void LoadArena(int idx)
    {
        // The old scenery goes before the index is looked at, so a call on a manager without
        // arenas still clears the scene but keeps the last sky and light.
        if (_spawnedAsset is not null) Destroy(_spawnedAsset);
        _spawnedAsset = null;
        if (arenaAssets.Count == 0)
        {
            Log.Warning("ArenaAssetManager has no arenas.");
            return;
        }
        // An index past the end is logged and falls back to the last arena: with fifteen arenas,
        // 15 becomes 14. A negative index becomes 0 without a message.
        if (idx >= arenaAssets.Count)
        {
            Log.Error("No arena for lvl " + idx);
            idx = arenaAssets.Count - 1;
        }
        idx = Math.Max(0, idx);
        _spawnedAsset = Spawn(idx, ArenaSpawnParent);

        if (At(skyBoxMaterials, idx) is { } sky)
        {
            RenderSettings.SkyTopColor = sky.Top;
            RenderSettings.SkyHorizonColor = sky.Horizon;
            RenderSettings.SkyGroundColor = sky.Horizon;
            RenderSettings.AmbientLight = sky.Ambient;
            RenderSettings.FogStartDistance = sky.FogStart;
            RenderSettings.FogEndDistance = sky.FogEnd;
            if (MainLight is { IsAlive: true }) MainLight.Transform.Rotation = Quat.Euler(sky.SunAngles);
        }
        if (MainLight is { IsAlive: true } && idx < arenaLightColors.Count) MainLight.Color = arenaLightColors[idx];
        if (idx < fogColors.Count) RenderSettings.FogColor = fogColors[idx];

        // Hides the four wind effects before one is shown, so the previous arena's wind cannot
        // linger. A type outside 0 to 3, such as 4, leaves them hidden.
        foreach (SceneObject? w in new[] { windLeafs, windWeed, windSnow, windLava }) w?.SetActive(false);
        SceneObject? shown = (idx < windType.Count ? windType[idx] : -1) switch
        {
            0 => windLeafs,
            1 => windWeed,
            2 => windSnow,
            3 => windLava,
            _ => null,
        };
        shown?.SetActive(true);
    }

    static T? At<T>(List<T> list, int idx) where T : class => idx >= 0 && idx < list.Count ? list[idx] : null;

    SceneObject? Spawn(int idx, Transform? parent)
    {
        // The inner Max keeps the upper bound at 0 for an empty list, where Math.Clamp would
        // otherwise throw because its maximum was below its minimum; At then returns null.
        SceneObject? template = At(arenaAssets, Math.Clamp(idx, 0, Math.Max(0, arenaAssets.Count - 1)));
        if (template is null) return null;
        SceneObject copy = SceneObject.Instantiate(template, parent);
        // Templates are kept inactive, so the copy has to be switched on here to be seen.
        copy.SetActive(true);
        return copy;
    }

    public void SpawnAdditionalIntro(int idx)
    {
        ClearIntro();
        _spawnedIntroAsset = Spawn(idx, ArenaSpawnParentIntro);
    }

    public void ClearIntro()
    {
        if (_spawnedIntroAsset is not null) Destroy(_spawnedIntroAsset);
        _spawnedIntroAsset = null;
    }

    /// <summary>
    /// Listeners hear the new state at once, even when the objects themselves are hidden only after
    /// the delay. Showing is never delayed.
    /// </summary>
    public void EnableObjectsForCastleEditing(bool state)
    {
        ObjectsForCastleEditingActive = state;
        ObjectsForCastleEditingActiveChanged?.Invoke(state);
        // Drops a hide that is still waiting; otherwise objects shown again within the delay would
        // vanish when it ran out.
        if (_delayedHide is not null) StopRoutine(_delayedHide);
        _delayedHide = null;
        if (!state && objectsToDisableInEditDelay > 0f) _delayedHide = StartRoutine(HideLater(objectsToDisableInEditDelay));
        else SetEditObjects(state);
    }

    IEnumerator HideLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _delayedHide = null;
        SetEditObjects(false);
    }

    void SetEditObjects(bool state)
    {
        // Works on the arena dressed now and does nothing before one is; the intro copy keeps its
        // objects.
        if (CurrentArenaInfo is not { } info) return;
        foreach (SceneObject so in info.ObjectsToDisableInEdit)
            if (so is { IsAlive: true }) so.SetActive(state);
    }
}
