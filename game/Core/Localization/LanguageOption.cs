namespace Bastionfray.Game.Core.Localization;

/// <summary>The interface languages a player can pick; the options save keeps the number.</summary>
public enum LanguageOption
{
    EN = 0,
    DE = 1,
    FR = 2,
    ES = 3,
    IT = 4,
    PT = 5,
    RU = 6,
    ZH = 7,
    JA = 8,
    KO = 9,
    ZH_TW = 10,
    ID = 11,
}
