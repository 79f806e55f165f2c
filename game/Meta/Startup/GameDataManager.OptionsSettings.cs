using System.Text.Json;
using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Startup;

namespace Bastionfray.Game.Meta.Startup;

public sealed partial class GameDataManager
{
    /// <summary>The options section "OS": music, sound effects, vibration and the interface language.</summary>
    public sealed class OptionsSettings : BaseSave, IJsonOnDeserialized
    {
        public const string SAVE_KEY = "OS";

        [JsonInclude, JsonPropertyName("MV")]
        bool _musicVolume;

        [JsonInclude, JsonPropertyName("SFV")]
        bool _sfxVolume;

        [JsonInclude, JsonPropertyName("L")]
        LanguageOption _language;

        [JsonInclude, JsonPropertyName("VS")]
        bool _vibrationSetting;

        public OptionsSettings(bool musicVolume, bool sfxVolume, LanguageOption language, bool vibrationSetting)
        {
            MusicVolume = musicVolume;
            SFXVolume = sfxVolume;
            VibrationSetting = vibrationSetting;
            Language = language;
        }

        // Reading leaves every option the JSON lacks off (language EN).
        [JsonConstructor]
        OptionsSettings() { }

        public bool MusicVolume
        {
            get => _musicVolume;
            internal set => Set(ref _musicVolume, value, nameof(MusicVolume));
        }

        public bool SFXVolume
        {
            get => _sfxVolume;
            internal set => Set(ref _sfxVolume, value, nameof(SFXVolume));
        }

        public LanguageOption Language
        {
            get => _language;
            internal set => Set(ref _language, value, nameof(Language));
        }

        public bool VibrationSetting
        {
            get => _vibrationSetting;
            internal set => Set(ref _vibrationSetting, value, nameof(VibrationSetting));
        }

        // What the options screen changes, one call per tap.
        public void ToggleMusic() => MusicVolume = !MusicVolume;

        public void ToggleSoundEffects() => SFXVolume = !SFXVolume;

        public void ToggleVibration() => VibrationSetting = !VibrationSetting;

        /// <summary>Takes <paramref name="language"/> as the interface language; false, changing nothing, for a
        /// language the game has no texts for.</summary>
        public bool ChooseLanguage(LanguageOption language)
        {
            if (!Enum.IsDefined(language) || !LocaHelper.IsLanguageAvailable(language)) return false;
            Language = language;
            return true;
        }

        public override void ChangeData() => m_isDirty = true;

        void Set<T>(ref T field, T value, string name)
        {
            if (EqualityComparer<T>.Default.Equals(field, value)) return;
            field = value;
            OnPropertyChanged(name, 0);
        }

        void IJsonOnDeserialized.OnDeserialized()
        {
            if (!Enum.IsDefined(_language)) throw new JsonException($"The language {(int)_language} is not one of the game's.");
        }

        /// <summary>A new player's options: everything on, the device's language when it is one of ours.</summary>
        public static OptionsSettings ForNewPlayer(ILocalization localization)
        {
            var options = new OptionsSettings(true, true, LanguageOption.EN, true);
            options.Language = localization.GetDeviceLanguageOption(LanguageOption.EN);
            return options;
        }
    }
}
