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
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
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
    [Needs] readonly ServiceRef<RemoteConfigValues> _remoteConfig = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<CloudSaveManager> _cloudSaveManager = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<IAPManager> _iapManager = default;
    [Needs] readonly ServiceRef<DeveloperSwitches> _developerSwitches = default;
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<ModeManager> _modeManager = default;
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;
    [Needs] readonly ServiceRef<ForgePassProgress> _forgePassProgress = default;
    [Needs] readonly ServiceRef<ArenaAssetManager> _arenaAssetManager = default;
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;
    DebugProgression? _progression;

    /// <summary>The progression changes, on the managers of this panel's world.</summary>
    internal DebugProgression Progression => _progression ??= new DebugProgression(() => _progressManager.Value, () => _gameDataManager.Value,
        () => _balancingDataHandler.Value, () => _forgePassProgress.Value, () => _arenaAssetManager.Value, () => _modeManager.Value,
        () => _castleSpawnManager.Value, () => _tutorialManager.Value, () => _uiDirector.Value);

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

    [NoClone] Camera? _cameraData;
    [NoClone] readonly List<RenderFeature> _outlineFeatures = new();
    bool _isOpen;
    bool _staysActive;
    bool _started;
    public int LevelSkip, TrophiesSkip, HeroLevelSkip, SpellLevelSkip;
    bool _isFrozen;
    readonly float _damageValueStep = 0.1f;
    float _damageValue = 1f;
    [NoClone] Action<string>? _onLevelInput, _onTrophiesInput;

    public bool IsOpen => _isOpen;
    public float DamageValue => _damageValue;
    public IReadOnlyList<RenderFeature> OutlineFeatures => _outlineFeatures;

    /// <summary>True in a debug run asked to keep the panel (<see cref="Variable"/>=1).</summary>
    public static bool IsAsked => Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>Puts the panel into the scene, where the debugger page's "Toggle UI" looks for it: switched off
    /// unless <paramref name="stayActive"/>, then active with its opening button.</summary>
    public static DebugUI Attach(Transform parent, bool stayActive = false)
    {
        var so = new SceneObject(ObjectName, parent);
        so.SetActive(false);
        DebugUI panel = so.AddComponent<DebugUI>();
        panel._staysActive = stayActive;
        so.SetActive(true);
        return panel;
    }

    protected override void OnEnable()
    {
        if (!_staysActive) SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        if (DebugUIElements is null) DebugUITemplate.Build(this);
        if (_staysActive) Log.Info("Cheat panel kept (" + Variable + "=1): its DEBUG button opens it.");
        // A developer tool: its buttons answer through the tutorials' and the popups' input locks too.
        EventSystem.Current.InputLock.AlwaysAllowed.Add(SceneObject);
        _started = true;
        _cameraData = Camera.Main;
        CollectOutlineFeatures();
        if (_loadingManager.Value?.IsLoadingComplete == true) RefreshLevelInputs();
        UpdateDebugText();
        _onLevelInput ??= OnLevelInputChanged;
        _onTrophiesInput ??= OnTrophiesInputChanged;
        LevelInput?.OnValueChanged.AddListener(_onLevelInput);
        TrophiesInput?.OnValueChanged.AddListener(_onTrophiesInput);
        UpdateCurrentLanguageText();
    }

    protected override void OnDestroy()
    {
        if (_started) EventSystem.Current.InputLock.AlwaysAllowed.Remove(SceneObject);
        if (_onLevelInput is not null) LevelInput?.OnValueChanged.RemoveListener(_onLevelInput);
        if (_onTrophiesInput is not null) TrophiesInput?.OnValueChanged.RemoveListener(_onTrophiesInput);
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
                if (feature is MaskCompositeFeature { Name: CharacterOutlineRendererFeature.PassName } && !_outlineFeatures.Contains(feature))
                    _outlineFeatures.Add(feature);
    }

    static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        ProgressManager? progress = Progression.Progress;
        if (m_Seed is not null && _balancingDataHandler.Value is { IsLoaded: true } balancing && _modeManager.Value is not null && progress is not null)
            m_Seed.Text = "Multi:" + balancing.GetCurrentDamageMultiplier().ToString("0.00", CultureInfo.InvariantCulture);
        if (!_isOpen) return;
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
        if (_turnManager.Value is { } turns && turns.GetAIBehaviorForTeam(1) is { } ai) Set(m_AIInfo, ai.GetType().Name);
        if (alphaPreview?.TargetGraphic is Graphic graphic)
            graphic.Color = _developerSwitches.Value is { AlphaPreview: true } ? ActivButton : InactivButton;
        if (_remoteConfig.Value is { } config) Set(RemoteConfig, "BuildingFeatureActiv: " + (config.IsBuildingFeatureActiv() ? "True" : "False"));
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
        Set(DamageText, _damageValue.ToString(CultureInfo.InvariantCulture));
        if (NakamaID is not null && _cloudSaveManager.Value is not null) Set(NakamaID, "Env:" + (CloudSaveManager.IsProductionDatabase ? "Prod" : "Dev"));
    }

    public void UpdateCurrentLanguageText()
    {
        string language = LocaHelper.IsDebugLongestLanguageActive() ? "MAX"
            : _gameDataManager.Value?.OptionsSetting is { } options ? LocaHelper.GetLocalizationLanguageName(options.Language)
            : "";
        Set(CurrentLanguage, language);
    }

    void UpdateLightweightText() =>
        Set(lightweightShaderText, GameRenderSettings.Current.IsGlobalKeywordEnabled(LightweightShaderKeyword) ? "Lightweight: ON" : "Lightweight: OFF");

    public void OpenDebugUI()
    {
        _isOpen = !_isOpen;
        DebugUIElements?.SetActive(_isOpen);
        if (_isOpen)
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
        if (_outlineFeatures.Count == 0)
        {
            Log.Warning("DebugUI: no CharacterOutlineRendererFeature found in the configured renderer data.");
            return;
        }
        bool active = !_outlineFeatures[0].IsActive;
        foreach (RenderFeature feature in _outlineFeatures) feature.IsActive = active;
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
        if (_cameraData is { IsAlive: true } camera) camera.ApplyRenderFeatures = !camera.ApplyRenderFeatures;
    }

    public void ChangeTestFeature()
    {
        if (_developerSwitches.Value is { } switches) switches.AlphaPreview = !switches.AlphaPreview;
    }

    public void SwitchBuildRemoteConfigSetting()
    {
        if (_remoteConfig.Value is { } config) config.SwitchBuildingFeature(!config.IsBuildingFeatureActiv());
    }

    public void ToggleDebugLocalization()
    {
        LocaHelper.ToggleDebugLongestLanguage();
        UpdateCurrentLanguageText();
    }

    /// <summary>The next listed language after the current one, the first after the last.</summary>
    public void CycleLanguage()
    {
        if (_gameDataManager.Value?.OptionsSetting is not { } options || LocaHelper.GetAvailableLanguages() is not { Count: > 0 } languages) return;
        int at = languages.IndexOf(options.Language);
        options.Language = languages[at < 0 || at == languages.Count - 1 ? 0 : at + 1];
        LocaHelper.ApplyLanguage(options.Language);
        UpdateCurrentLanguageText();
    }

    // ---- the test purchase of the smallest gem pack --------------------------------------------

    const string SmallGemPack = "bastionfray.gems.tiny";

    public void InitTestIAP()
    {
        _iapManager.Value?.SetPrice(SmallGemPack, SmallGemPrice, 1f);
        Set(SmallGemSize, Number(IAPManager.GetIAPGemSize(_balancingDataHandler.Value, SmallGemPack)));
    }

    public void OnGemButtonClick_Small() =>
        _iapManager.Value?.BuyProduct(SmallGemPack, _ => InitTestIAP(), new Dictionary<string, string> { ["trigger_source"] = "debug" });
}
#endif
