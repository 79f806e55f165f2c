/*
 * Runs the settings screen: it finds its controls by object name, turns taps into changes of the
 * saved options, and repaints itself from those options. Awake does the wiring, OnEnable and
 * OnDisable attach and detach the listeners for outside changes, and Init picks the buttons that
 * suit the place the screen was opened from. Handlers change the options first and then call
 * updateToggleView, which goes on to the language views, so what is shown follows the save and is
 * not tracked separately. Account, restore and review work is passed to panels and services that
 * may be absent.
 */
using System.Text;
using System.Web;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Performance;
using Bastionfray.Game.Core.Ports.Accounts;
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Meta.Shop.Review;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Menu.Settings;

using Bastionfray.Game.Core.Ports.Startup;

/// <summary>
/// The player's options: music, sound effects and vibration, the language with its popup of
/// language buttons, the support mail, the privacy page, the consent settings, the card that brings a
/// kept save back and, opened from a match, leaving it. The switches and the language live in the options section of the save,
/// which stores every change itself; this screen flips them and re-applies sound and language.
/// </summary>
public sealed class SettingsUI : UIPanel
{
    /// <summary>
    /// Reached through Options. While it has no value, the views leave the switches as they are,
    /// but the switch handlers throw.
    /// </summary>
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;

    /// <summary>
    /// Only its presence counts here: without a login service Init hides the account button.
    /// </summary>
    [Needs] readonly ServiceRef<IAccountLinks> _accountLinks = default;
    [Needs] readonly ServiceRef<IAudioStartup> _audioStartup = default;
    [Needs] readonly ServiceRef<IBackendApi> _backendApi = default;
    [Needs] readonly ServiceRef<ICastleEditorMode> _castleEditorMode = default;
    [Needs] readonly ServiceRef<ICloudSaveController> _cloudSaveController = default;
    [Needs] readonly ServiceRef<IConsentSettings> _consentSettings = default;
    [Needs] readonly ServiceRef<IModeFlow> _modeFlow = default;

    /// <summary>
    /// While this is false, RefreshPerformanceMode keeps the slider hidden, whatever the device or
    /// the stored mode.
    /// </summary>
    public const bool SHOW_PERFORMANCE_MODE_TOGGLE = false;
    public const string DefaultSupportAddress = "support@bastionfray.example";
    public const string DefaultPrivacyPage = "https://bastionfray.example/privacy";

    /// <summary>
    /// Names searched for below the language popup. They must equal the names the template gives
    /// its buttons; a name that is not found is skipped without an error, and that language then
    /// cannot be picked.
    /// </summary>
    static readonly (string Name, LanguageOption Language)[] s_languageTable =
    [
        ("BTN_English", LanguageOption.EN), ("BTN_German", LanguageOption.DE), ("BTN_French", LanguageOption.FR),
        ("BTN_Spanish", LanguageOption.ES), ("BTN_Italian", LanguageOption.IT), ("BTN_Portuguese", LanguageOption.PT),
        ("BTN_Rus", LanguageOption.RU), ("BTN_ChineseSC", LanguageOption.ZH), ("BTN_Japanse", LanguageOption.JA),
        ("BTN_Korean", LanguageOption.KO), ("BTN_ChineseTR", LanguageOption.ZH_TW), ("BTN_Indonesian", LanguageOption.ID),
    ];

    public SceneObject? ExitLevel;
    public SimpleToggleButton? SoundToggle;
    public SimpleToggleButton? SFXToggle;
    public SimpleToggleButton? VibroToggle;
    public SlidingToggle? PerformanceModeToggle;
    /// <summary>
    /// This, the label and the flag are filled in by configureLanguageUI from the object
    /// BTN_Languages, which replaces any value set before.
    /// </summary>
    public SceneObject? LanguageRoot;
    public Label? LanguageLabel;
    public UiImage? languageFlag;
    public Sprite? languageSelectedSprite;
    public SceneObject? languagePopupBackground;
    public SceneObject? languagePopup;
    /// <summary>
    /// One entry for each language button found, with the sprite and colour it had before any
    /// selection was painted, so that the look can be put back.
    /// </summary>
    [NoClone] List<LanguageButton> _languageButtons = [];
    /// <summary>
    /// Set only once the popup has been found, so a call that comes too early leaves the set-up to
    /// a later one. Afterwards it keeps the listeners from being added twice.
    /// </summary>
    bool _languageUIConfigured;
    public SceneObject? ReviewPurchasesButton;
    public SceneObject? ReviewPurchasesPanel;
    public SceneObject? RestoreSaveButton;
    public SceneObject? AccountButton;
    public AccountLinkingUI? AccountPanel;
    public RestoreSaveUI? RestorePanel;
    public string SUPPORT_EMAIL_ADRESS = DefaultSupportAddress;
    public string PrivacyPolicyUrl = DefaultPrivacyPage;
    [NoClone] public Action? OnGDPRClose;

    [NoClone] LanguageRefresh? _language;
    /// <summary>
    /// Kept in a field so that OnDisable removes the very delegate OnEnable added.
    /// </summary>
    [NoClone] Action<bool>? _performanceListener;

    public IReadOnlyList<LanguageButton> LanguageButtons => _languageButtons;

    /// <summary>
    /// Read afresh on each use and null while there is no data manager, so callers either check it
    /// or go through RequireOptions.
    /// </summary>
    GameDataManager.OptionsSettings? Options => _gameDataManager.Value?.OptionsSetting;

    protected override void Awake()
    {
        configureLanguageUI();
        WireButtons();
    }

    protected override void OnEnable()
    {
        // This event belongs to the type and outlives the screen, so OnDisable must unsubscribe,
        // or a hidden screen would go on being called.
        PerformanceModeSettings.DeviceTierApplied += RefreshPerformanceMode;
        // Catches up at once with a mode that changed while the screen was disabled and not
        // listening.
        RefreshPerformanceMode();
        _performanceListener ??= OnPerformanceModeChanged;
        PerformanceModeToggle?.Toggle?.OnValueChanged.AddListener(_performanceListener);
        (_language ??= new LanguageRefresh(RefreshLocalization)).Watch();
        configureLanguageUI();
        // The popup may have been open when the screen was last hidden; it should not greet the
        // player on the next visit.
        CloseLanguagePopup();
        if (Options is not null) updateToggleView();
    }

    protected override void OnDisable()
    {
        // Mirrors OnEnable. A listener added there needs its removal here, or it piles up with
        // each opening.
        PerformanceModeSettings.DeviceTierApplied -= RefreshPerformanceMode;
        if (_performanceListener is not null) PerformanceModeToggle?.Toggle?.OnValueChanged.RemoveListener(_performanceListener);
        _language?.Stop();
    }

    /// <summary>Redirect 1: opened from the match screen, which shows the leave-match button.</summary>
    public void Init(int redirect)
    {
        // Run this on opening, as the visible buttons depend on it. With redirect 1 outside the
        // sandbox, leave match shows while restore and account are hidden; with redirect 0 it is
        // the reverse, provided there are backups and a login service.
        ReviewPurchasesButton?.SetActive(IsReviewSandbox && ReviewPurchasesPanel is not null);
        ExitLevel?.SetActive(redirect == 1);
        // The backups are listed only after the cheaper checks have passed. An empty list hides
        // the button, so the restore card is not offered with nothing to choose.
        RestoreSaveButton?.SetActive(redirect != 1 && !IsReviewSandbox && _cloudSaveController.Value is { } cloud && cloud.ListSaveBackups().Length > 0);
        AccountButton?.SetActive(redirect != 1 && !IsReviewSandbox && _accountLinks.Value is not null);
        // Both panels start closed, even if they were left open the last time.
        AccountPanel?.SceneObject.SetActive(false);
        RestorePanel?.Close();
        updateToggleView();
    }

    static bool IsReviewSandbox => ReviewMode.IsSandbox;

    // ---- language set-up ------------------------------------------------------------------------

    public void configureLanguageUI()
    {
        if (_languageUIConfigured) return;
        languagePopup = findChild(SceneObject, "LanguagePopup");
        if (findChild(SceneObject, "BTN_Languages") is { } root)
        {
            LanguageRoot = root;
            LanguageLabel = root.GetComponentInChildren<Label>(includeInactive: true);
            languageFlag = findLanguageFlag(root);
            // The language button is wired here and not in WireButtons.
            root.GetComponent<Button>()?.OnClick.AddListener(OpenLanguagePopup);
        }
        // Leaves the flag unset, so the next call looks for the popup again.
        if (languagePopup is null) return;
        _languageButtons = [];
        foreach ((string name, LanguageOption language) in s_languageTable) addLanguageButton(name, language);
        _languageUIConfigured = true;
    }

    public void addLanguageButton(string objectName, LanguageOption language)
    {
        // Searches below the popup only, and skips a language whose object or Button is missing.
        if (languagePopup is null || findChild(languagePopup, objectName)?.GetComponent<Button>() is not { } button) return;
        button.OnClick.AddListener(() => SelectLanguage((int)language));
        Graphic? graphic = button.TargetGraphic;
        // The present sprite and colour are recorded as the default look. This has to happen
        // before updateLanguageSelection first runs, or the highlight would be taken for the
        // default.
        _languageButtons.Add(new LanguageButton(language, button, findLanguageFlag(button.SceneObject),
            (graphic as UiImage)?.Sprite, graphic?.Color ?? Color.White));
    }

    /// <summary>The first object named <paramref name="objectName"/> below <paramref name="root"/>, depth first, hidden ones included.</summary>
    public static SceneObject? findChild(SceneObject root, string objectName) => FindDescendant(root, objectName);

    /// <summary>
    /// Falls back to BTN_Icon when Icon_Flag is missing or carries no image.
    /// </summary>
    public static UiImage? findLanguageFlag(SceneObject root) =>
        findChild(root, "Icon_Flag")?.GetComponent<UiImage>() ?? findChild(root, "BTN_Icon")?.GetComponent<UiImage>();

    // ---- views ----------------------------------------------------------------------------------

    public void updateToggleView()
    {
        GameDataManager.OptionsSettings? options = Options;
        if (options is not null)
        {
            Show(SoundToggle, options.MusicVolume);
            Show(SFXToggle, options.SFXVolume);
            Show(VibroToggle, options.VibrationSetting);
        }
        // Runs even without options, since the language caption and the button's visibility do not
        // depend on the save.
        updateLanguageView();
    }

    static void Show(SimpleToggleButton? toggle, bool on)
    {
        if (toggle is null) return;
        // Setting the state and drawing it are two steps; the value comes from the options and is
        // not flipped here.
        toggle.IsToggle = on;
        toggle.UpdateToggleView();
    }

    public void updateLanguageView()
    {
        if (LanguageRoot is null && LanguageLabel is null) return;
        // With a single language there is nothing to choose, so the whole button goes.
        LanguageRoot?.SetActive(LocaHelper.GetAvailableLanguages().Count > 1);
        if (LanguageLabel is not null) LanguageLabel.Text = LocaHelper.GetSingleWord("Language");
        updateLanguageSelection();
    }

    public void updateLanguageSelection()
    {
        if (Options is not { } options) return;
        // A saved language that is not available is shown as English, without changing the save:
        // with JA stored but unavailable, the English button is highlighted, the Japanese one is
        // hidden and the option stays JA.
        LanguageOption selected = LocaHelper.IsLanguageAvailable(options.Language) ? options.Language : LanguageOption.EN;
        foreach (LanguageButton entry in _languageButtons)
        {
            entry.Button.SceneObject.SetActive(LocaHelper.IsLanguageAvailable(entry.Language));
            // Comes after the visibility, so a button without an image is still shown or hidden
            // correctly and only misses the highlight.
            if (entry.Button.TargetGraphic is not UiImage image) continue;
            if (entry.Language == selected && languageSelectedSprite is not null)
            {
                image.Sprite = languageSelectedSprite;
                // White leaves the sprite's own colour untinted; the button's default colour would
                // darken it.
                image.Color = Color.White;
            }
            else
            {
                image.Sprite = entry.DefaultSprite;
                image.Color = entry.DefaultColor;
            }
        }
        // The closed language button borrows the flag from the chosen entry. If that entry or its
        // flag is missing, the former flag stays.
        LanguageButton? chosen = _languageButtons.FirstOrDefault(b => b.Language == selected);
        if (chosen is { Flag: { } flag } && languageFlag is not null)
        {
            languageFlag.Sprite = flag.Sprite;
            languageFlag.Color = flag.Color;
            languageFlag.PreserveAspect = true;
        }
    }

    public void RefreshLocalization()
    {
        // Called when the language changes; a no-op set-up once the popup is known.
        configureLanguageUI();
        updateLanguageView();
    }

    // ---- handlers -------------------------------------------------------------------------------

    public void SelectLanguage(int languageIndex)
    {
        var language = (LanguageOption)languageIndex;
        // Stops when there are no options as well as when the choice is refused, so the game's
        // language does not change without the save agreeing.
        if (Options?.ChooseLanguage(language) != true) return;
        LocaHelper.ApplyLanguage(language);
        updateToggleView();
    }

    public void ClickOnLanguageToggle() => OpenLanguagePopup();

    public void OpenLanguagePopup()
    {
        configureLanguageUI();
        if (languagePopup is null) return;
        // Highlights the current language before the popup becomes visible.
        updateLanguageSelection();
        languagePopupBackground?.SetActive(true);
        languagePopup.SetActive(true);
    }

    public void CloseLanguagePopup()
    {
        languagePopupBackground?.SetActive(false);
        languagePopup?.SetActive(false);
    }

    public void ClickOnSoundToggle()
    {
        RequireOptions().ToggleMusic();
        // The sound is set up again after the flip, so that it picks up the new value.
        _audioStartup.Value?.SetupAudio();
        updateToggleView();
    }

    public void ClickOnSFXToggle()
    {
        RequireOptions().ToggleSoundEffects();
        _audioStartup.Value?.SetupAudio();
        updateToggleView();
    }

    public void ClickOnVibrationToggle()
    {
        RequireOptions().ToggleVibration();
        updateToggleView();
    }

    /// <summary>
    /// For handlers that must write: a tap without a save raises an error, where the views just
    /// skip their update.
    /// </summary>
    GameDataManager.OptionsSettings RequireOptions() =>
        Options ?? throw new InvalidOperationException("The settings screen needs the options of the save.");

    public void OnExitLevelButtonClick()
    {
        IModeFlow? mode = _modeFlow.Value;
        mode?.SpawnPlayerView();
        mode?.LeaveMode();
        // Sent even when there is no mode to leave, so the open panels are told to close in either
        // case.
        OWKEventManager.TriggerEvent(EventName.CloseAllOpenPanels);
    }

    public void ClosePanel()
    {
        // An active castle editor is switched off before the screen is cancelled. The panel does
        // not hide itself here; it only raises the cancel event.
        if (_castleEditorMode.Value is { IsInEditMode: true } editor) editor.DisableEditor();
        OWKEventManager.TriggerEvent(EventName.ScreenCancel);
    }

    public void OnSupportButtonClick() => Devices.UrlOpener.Open(SupportMailAddress());

    /// <summary>The support mail draft: the player's id in the subject, build and device in the body.</summary>
    public string SupportMailAddress()
    {
        // Without a backend the id stays empty and the mail can still be written.
        string userId = _backendApi.Value?.UserId ?? "";
        IDeviceInfo device = Devices.Info;
        // Subject and body are escaped before they are joined, so a "&" inside them cannot end the
        // field. In MyEscapeURL a real plus is already "%2b" when blanks are replaced: "a b+c"
        // becomes "a+b%2bc" and then "a%20b%2bc".
        string subject = MyEscapeURL("Bastionfray! Support & Feedback -  N-ID:" + userId);
        string body = MyEscapeURL(
            "\r\n \r\n \r\n \r\n -----------------------------------------------------\r\n Please do not remove the following information\r\n we need it to be able to help you as quick as possible\r\n \r\n Build : "
            + device.AppVersion + "\r\n " + device.OperatingSystem + " " + device.DeviceModel + " " + device.DeviceType
            + " \nN-ID:" + userId + "\r\n \r\n \r\n ");
        return "mailto:" + SUPPORT_EMAIL_ADRESS + "?subject=" + subject + "&body=" + body;
    }

    /// <summary>Form-style percent-encoding in UTF-8 with every blank written "%20".</summary>
    public static string MyEscapeURL(string url) => HttpUtility.UrlEncode(url, Encoding.UTF8).Replace("+", "%20", StringComparison.Ordinal);

    public void OnPrivacyButtonClick() => Devices.UrlOpener.Open(PrivacyPolicyUrl);

    public void OnGDPRButtonClick() => _consentSettings.Value?.ShowGDPRSettings(OnGDPRClose);

    /// <summary>Asks which kept save to bring back, and what the current save has that it lacks.</summary>
    public void ClickOnRestoreSave()
    {
        if (RestorePanel is null) return;
        // Set before the panel opens, and assigned rather than added, so opening it again does not
        // restore twice.
        RestorePanel.OnRestore = RestoreWhenIdle;
        RestorePanel.Open();
    }

    /// <summary>Closes the settings and restores the chosen save once the main menu is back.</summary>
    void RestoreWhenIdle(string fileName)
    {
        // Without a cloud controller nothing happens and the settings stay open.
        if (_cloudSaveController.Value is not { } cloud) return;
        ClosePanel();
        cloud.RestoreSaveBackupWhenIdle(fileName);
    }

    public void ClickOnAccount()
    {
        if (AccountPanel is null) return;
        // After a switch of account the settings close themselves.
        AccountPanel.OnSwitchedAccount = ClosePanel;
        AccountPanel.Open();
    }

    /// <summary>Opens the account panel on the games sign-in's link, whose conflict shows both progresses for the player to choose.</summary>
    public void OfferGamesSignInChoice()
    {
        // Opens the panel first, which also sets its callback, and only then starts the link.
        ClickOnAccount();
        AccountPanel?.LinkGamesSignIn();
    }

    public void ClickOnReviewPurchases()
    {
        if (IsReviewSandbox) ReviewPurchasesPanel?.SetActive(true);
    }

    // ---- performance mode -------------------------------------------------------------------------

    public void RefreshPerformanceMode()
    {
        if (PerformanceModeToggle is null) return;
        PerformanceModeToggle.SceneObject.SetActive(SHOW_PERFORMANCE_MODE_TOGGLE);
        // The slider only displays the mode; the player cannot move it.
        if (PerformanceModeToggle.Toggle is { } toggle) toggle.Interactable = false;
        // Set without notifying, or this refresh would run OnPerformanceModeChanged and store the
        // mode as if it had been chosen.
        PerformanceModeToggle.SetIsOnWithoutNotify(PerformanceModeSettings.IsEnabled);
    }

    public void OnPerformanceModeChanged(bool enabled) => PerformanceModeSettings.SetEnabled(enabled);

    void WireButtons()
    {
        // The names must match those the template gives its objects. This runs once, from Awake;
        // the buttons inside the language popup are wired by addLanguageButton instead.
        WireButton("BTN_Music", ClickOnSoundToggle);
        WireButton("BTN_SFX", ClickOnSFXToggle);
        WireButton("BTN_Vibration", ClickOnVibrationToggle);
        WireButton("BTN_Support", OnSupportButtonClick);
        WireButton("BTN_Privacy", OnPrivacyButtonClick);
        WireButton("BTN_Consent", OnGDPRButtonClick);
        WireButton("BTN_ExitLevel", OnExitLevelButtonClick);
        WireButton("BTN_Close", ClosePanel);
        WireButton("LanguagePopupBackground", CloseLanguagePopup);
        WireButton("BTN_ReviewPurchases", ClickOnReviewPurchases);
        WireButton("BTN_RestoreSave", ClickOnRestoreSave);
        WireButton("BTN_Account", ClickOnAccount);
    }
}
