#if DEBUG
using System.Globalization;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Combat.Render;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Scenery;
using Bastionfray.Game.CloudSave;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Performance;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Services;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Debug;

/// <summary>
/// The in-game cheat panel: progression, currencies, match situations, render and language test modes,
/// haptic patterns and live read-outs. In normal play it switches itself off (whenever its object becomes
/// active it deactivates it again); a debug run started with <see cref="Variable"/>=1 keeps it, with a
/// button that opens it over the game.
/// </summary>
public sealed partial class DebugUI : Behaviour
{
    [Needs] readonly ServiceRef<RemoteConfigValues> m_RemoteConfig = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> m_CastleSpawnManager = default;
    [Needs] readonly ServiceRef<CloudSaveManager> m_CloudSaveManager = default;
    [Needs] readonly ServiceRef<GameDataManager> m_GameDataManager = default;
    [Needs] readonly ServiceRef<IAPManager> m_IAPManager = default;
    [Needs] readonly ServiceRef<DeveloperSwitches> m_DeveloperSwitches = default;
    [Needs] readonly ServiceRef<LoadingManager> m_LoadingManager = default;
    [Needs] readonly ServiceRef<ModeManager> m_ModeManager = default;
    [Needs] readonly ServiceRef<TurnManager> m_TurnManager = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> m_BalancingDataHandler = default;
    [Needs] readonly ServiceRef<ProgressManager> m_ProgressManager = default;
    [Needs] readonly ServiceRef<ForgePassProgress> m_ForgePassProgress = default;
    [Needs] readonly ServiceRef<ArenaAssetManager> m_ArenaAssetManager = default;
    [Needs] readonly ServiceRef<IUiDirector> m_UiDirector = default;
    DebugProgression? m_Progression;

    /// <summary>The progression changes, on the managers of this panel's world.</summary>
    internal DebugProgression Progression => m_Progression ??= new DebugProgression(() => m_ProgressManager.Value, () => m_GameDataManager.Value,
        () => m_BalancingDataHandler.Value, () => m_ForgePassProgress.Value, () => m_ArenaAssetManager.Value, () => m_ModeManager.Value,
        () => m_CastleSpawnManager.Value, () => m_TutorialManager.Value, () => m_UiDirector.Value);

    public const string ObjectName = "DebugUI";
    public const string Variable = "BASTIONFRAY_CHEAT_PANEL";
    public const int DebugResourceStep = 1000;
    public const string LightweightShaderKeyword = "_CASTLE_LIGHTWEIGHT";

    // The panel and its read-outs; the layout builds them the first time the panel really starts.
    public SceneObject? DebugUIElements;
    public Label? lightweightShaderText, m_currentPlaytime, m_adsWatched, m_playedMatches, m_ShadowTrophies, m_AIInfo, NakamaID, CurrentLanguage, m_Seed,
        HeroLevelText, SpellLevelText, DamageText, SmallGemPrice, SmallGemSize, WinRatio, RemoteConfig;
    public InputField? LevelInput, TrophiesInput;
    public Button? alphaPreview;
    public Color ActivButton = new(0f, 1f, 0f, 1f);
    public Color InactivButton = new(1f, 0f, 0f, 1f);
    [NoClone] public RenderConfig? rendererData;
    [NoClone] public List<RenderConfig> additionalRendererData = new();

    [NoClone] Camera? cameraData;
    [NoClone] readonly List<RenderFeature> outlineFeatures = new();
    bool isOpen;
    bool staysActive;
    bool started;
    public int LevelSkip, TrophiesSkip, HeroLevelSkip, SpellLevelSkip;
    bool isFrozen;
    readonly float damageValueStep = 0.1f;
    float damageValue = 1f;
    [NoClone] Action<string>? m_onLevelInput, m_onTrophiesInput;

    public bool IsOpen => isOpen;
    public float DamageValue => damageValue;
    public IReadOnlyList<RenderFeature> OutlineFeatures => outlineFeatures;

    /// <summary>True in a debug run asked to keep the panel (<see cref="Variable"/>=1).</summary>
    public static bool IsAsked => Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>Puts the panel into the scene, where the debugger page's "Toggle UI" looks for it: switched off
    /// unless <paramref name="stayActive"/>, then active with its opening button.</summary>
    public static DebugUI Attach(Transform parent, bool stayActive = false)
    {
        var so = new SceneObject(ObjectName, parent);
        so.SetActive(false);
        DebugUI panel = so.AddComponent<DebugUI>();
        panel.staysActive = stayActive;
        so.SetActive(true);
        return panel;
    }

    protected override void OnEnable()
    {
        if (!staysActive) SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        if (DebugUIElements is null) DebugUITemplate.Build(this);
        if (staysActive) Log.Info("Cheat panel kept (" + Variable + "=1): its DEBUG button opens it.");
        // A developer tool: its buttons answer through the tutorials' and the popups' input locks too.
        EventSystem.Current.InputLock.AlwaysAllowed.Add(SceneObject);
        started = true;
        cameraData = Camera.Main;
        CollectOutlineFeatures();
        if (m_LoadingManager.Value?.IsLoadingComplete == true) RefreshLevelInputs();
        UpdateDebugText();
        m_onLevelInput ??= OnLevelInputChanged;
        m_onTrophiesInput ??= OnTrophiesInputChanged;
        LevelInput?.OnValueChanged.AddListener(m_onLevelInput);
        TrophiesInput?.OnValueChanged.AddListener(m_onTrophiesInput);
        UpdateCurrentLanguageText();
    }

    protected override void OnDestroy()
    {
        if (started) EventSystem.Current.InputLock.AlwaysAllowed.Remove(SceneObject);
        if (m_onLevelInput is not null) LevelInput?.OnValueChanged.RemoveListener(m_onLevelInput);
        if (m_onTrophiesInput is not null) TrophiesInput?.OnValueChanged.RemoveListener(m_onTrophiesInput);
    }

    // The outline passes of the configuration in use and of every pipeline the render settings switch to.
    void CollectOutlineFeatures()
    {
        rendererData ??= RenderPipeline.Current;
        if (additionalRendererData.Count == 0)
            foreach (RenderPipelineAsset asset in GameRenderSettings.Current.LoadedPipelines)
                if (asset.Config is { } config && !ReferenceEquals(config, rendererData)) additionalRendererData.Add(config);
        foreach (RenderConfig config in (RenderConfig[])[rendererData, .. additionalRendererData])
            foreach (RenderFeature feature in config.Features)
                if (feature is MaskCompositeFeature { Name: CharacterOutlineRendererFeature.PassName } && !outlineFeatures.Contains(feature))
                    outlineFeatures.Add(feature);
    }

    static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        ProgressManager? progress = Progression.Progress;
        if (m_Seed is not null && m_BalancingDataHandler.Value is { IsLoaded: true } balancing && m_ModeManager.Value is not null && progress is not null)
            m_Seed.Text = "Multi:" + balancing.GetCurrentDamageMultiplier().ToString("0.00", CultureInfo.InvariantCulture);
        if (!isOpen) return;
        UpdateLightweightText();
        UpdateCurrentLanguageText();
        if (progress is not null)
        {
            Set(m_currentPlaytime, OWKUtils.ConvertSecToFormat(progress.GetTotalAppTime(), 2, OWKUtils.MaxTimeTag.Days));
            Set(m_adsWatched, "Ads:" + Number(progress.GetWatchedAdAmount()));
            Set(m_playedMatches, "Matches:" + Number(progress.GetPlayedMatches()));
            Set(m_ShadowTrophies, "ShadowTs: " + Number(ShadowTrophySystem.GetShadowTrophies()));
            Set(WinRatio, "Win-Ratio: " + (progress.GetWinRatio() * 100f).ToString("0.0", CultureInfo.InvariantCulture) + "%");
        }
        if (m_TurnManager.Value is { } turns && turns.GetAIBehaviorForTeam(1) is { } ai) Set(m_AIInfo, ai.GetType().Name);
        if (alphaPreview?.TargetGraphic is Graphic graphic)
            graphic.Color = m_DeveloperSwitches.Value is { AlphaPreview: true } ? ActivButton : InactivButton;
        if (m_RemoteConfig.Value is { } config) Set(RemoteConfig, "BuildingFeatureActiv: " + (config.IsBuildingFeatureActiv() ? "True" : "False"));
    }

    static void Set(Label? label, string text)
    {
        if (label is not null && label.Text != text) label.Text = text;
    }

    /// <summary>Writes a field's text when it differs, without raising its change event.</summary>
    static void SetInputTextWithoutNotify(InputField? field, string text)
    {
        if (field is not null && field.Text != text) field.SetTextWithoutNotify(text);
    }

    public void UpdateDebugText()
    {
        SetInputTextWithoutNotify(LevelInput, Number(LevelSkip));
        SetInputTextWithoutNotify(TrophiesInput, Number(TrophiesSkip));
        Set(HeroLevelText, Number(HeroLevelSkip));
        Set(SpellLevelText, Number(SpellLevelSkip));
        Set(DamageText, damageValue.ToString(CultureInfo.InvariantCulture));
        if (NakamaID is not null && m_CloudSaveManager.Value is not null) Set(NakamaID, "Env:" + (CloudSaveManager.IsProductionDatabase ? "Prod" : "Dev"));
    }

    public void UpdateCurrentLanguageText()
    {
        string language = LocaHelper.IsDebugLongestLanguageActive() ? "MAX"
            : m_GameDataManager.Value?.OptionsSetting is { } options ? LocaHelper.GetLocalizationLanguageName(options.Language)
            : "";
        Set(CurrentLanguage, language);
    }

    void UpdateLightweightText() =>
        Set(lightweightShaderText, GameRenderSettings.Current.IsGlobalKeywordEnabled(LightweightShaderKeyword) ? "Lightweight: ON" : "Lightweight: OFF");

    public void OpenDebugUI()
    {
        isOpen = !isOpen;
        DebugUIElements?.SetActive(isOpen);
        if (isOpen)
        {
            RefreshLevelInputs();
            UpdateLightweightText();
        }
        InitTestIAP();
    }

    public void RefreshLevelInputs()
    {
        if (Progression.Progress is not { } progress) return;
        LevelSkip = progress.GetPlayerInfoData().PlayerLevel;
        TrophiesSkip = progress.GetVictoryPoints();
        HeroLevelSkip = Math.Max(0, DebugProgression.FirstHeroLevel(progress, LevelSkip));
        SpellLevelSkip = Math.Max(0, DebugProgression.FirstSpellLevel(progress, LevelSkip));
        UpdateDebugText();
    }

    // ---- render, language and remote configuration test modes -----------------------------------

    public void ToggleOutline()
    {
        if (outlineFeatures.Count == 0)
        {
            Log.Warning("DebugUI: no CharacterOutlineRendererFeature found in the configured renderer data.");
            return;
        }
        bool active = !outlineFeatures[0].IsActive;
        foreach (RenderFeature feature in outlineFeatures) feature.IsActive = active;
    }

    public void ToggleLightweightShader()
    {
        if (PerformanceModeSettings.IsLocked) return;
        IRenderSettings settings = GameRenderSettings.Current;
        settings.SetGlobalKeyword(LightweightShaderKeyword, !settings.IsGlobalKeywordEnabled(LightweightShaderKeyword));
        UpdateLightweightText();
    }

    /// <summary>The main camera's post-processing (its render features) on or off.</summary>
    public void TestAACamera()
    {
        if (cameraData is { IsAlive: true } camera) camera.ApplyRenderFeatures = !camera.ApplyRenderFeatures;
    }

    public void ChangeTestFeature()
    {
        if (m_DeveloperSwitches.Value is { } switches) switches.AlphaPreview = !switches.AlphaPreview;
    }

    public void SwitchBuildRemoteConfigSetting()
    {
        if (m_RemoteConfig.Value is { } config) config.SwitchBuildingFeature(!config.IsBuildingFeatureActiv());
    }

    public void ToggleDebugLocalization()
    {
        LocaHelper.ToggleDebugLongestLanguage();
        UpdateCurrentLanguageText();
    }

    /// <summary>The next listed language after the current one, the first after the last.</summary>
    public void CycleLanguage()
    {
        if (m_GameDataManager.Value?.OptionsSetting is not { } options || LocaHelper.GetAvailableLanguages() is not { Count: > 0 } languages) return;
        int at = languages.IndexOf(options.Language);
        options.Language = languages[at < 0 || at == languages.Count - 1 ? 0 : at + 1];
        LocaHelper.ApplyLanguage(options.Language);
        UpdateCurrentLanguageText();
    }

    // ---- the test purchase of the smallest gem pack --------------------------------------------

    const string SmallGemPack = "bastionfray.gems.tiny";

    public void InitTestIAP()
    {
        m_IAPManager.Value?.SetPrice(SmallGemPack, SmallGemPrice, 1f);
        Set(SmallGemSize, Number(IAPManager.GetIAPGemSize(m_BalancingDataHandler.Value, SmallGemPack)));
    }

    public void OnGemButtonClick_Small() =>
        m_IAPManager.Value?.BuyProduct(SmallGemPack, _ => InitTestIAP(), new Dictionary<string, string> { ["trigger_source"] = "debug" });
}
#endif
