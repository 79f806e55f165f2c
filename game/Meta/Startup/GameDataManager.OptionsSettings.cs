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
        bool m_MusicVolume;

        [JsonInclude, JsonPropertyName("SFV")]
        bool m_SFXVolume;

        [JsonInclude, JsonPropertyName("L")]
        LanguageOption m_Language;

        [JsonInclude, JsonPropertyName("VS")]
        bool m_VibrationSetting;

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
            get => m_MusicVolume;
            set
            {
                if (m_MusicVolume == value) return;
                m_MusicVolume = value;
                OnPropertyChanged(nameof(MusicVolume), 0);
            }
        }

        public bool SFXVolume
        {
            get => m_SFXVolume;
            set
            {
                if (m_SFXVolume == value) return;
                m_SFXVolume = value;
                OnPropertyChanged(nameof(SFXVolume), 0);
            }
        }

        public LanguageOption Language
        {
            get => m_Language;
            set
            {
                if (m_Language == value) return;
                m_Language = value;
                OnPropertyChanged(nameof(Language), 0);
            }
        }

        public bool VibrationSetting
        {
            get => m_VibrationSetting;
            set
            {
                if (m_VibrationSetting == value) return;
                m_VibrationSetting = value;
                OnPropertyChanged(nameof(VibrationSetting), 0);
            }
        }

        public override void ChangeData() => m_isDirty = true;

        void IJsonOnDeserialized.OnDeserialized()
        {
            if (!Enum.IsDefined(m_Language)) throw new JsonException($"The language {(int)m_Language} is not one of the game's.");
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
