using System.Text.Json;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Hud;

namespace Bastionfray.Game.Tests.Screens.Localization;

/// <summary>Every hero's name, in every language, under its portrait on the match screen: whole words,
/// at a size that still reads beside its neighbours' names.</summary>
public sealed class HeroNameFitTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    // Below two thirds of its size a name reads as fine print beside "Kanonier" or "Archer".
    const float SmallestShare = 2f / 3f;

    public static TheoryData<LanguageOption> Languages() => [.. Enum.GetValues<LanguageOption>()];

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryHeroName_FitsUnderItsPortrait_InWholeWords_AtMostAThirdSmaller(LanguageOption language)
    {
        GameTextFonts.Current = new GameTextFonts();
        LocaHelper.ApplyLanguage(language);
        Canvas canvas = Canvas.CreateRoot("Hud");
        InGameUITemplate.Build(canvas.Transform);
        HeroHealthPortrait portrait = SceneObject.Instantiate(Templates.Get(InGameUITemplate.PortraitTemplate), canvas.Transform).GetComponent<HeroHealthPortrait>()!;
        Label label = portrait.nameText!;

        var english = JsonSerializer.Deserialize<Dictionary<string, string>>(Content.LoadText("localisation/en.json")!)!;
        HeroType[] heroes = [.. Enum.GetValues<HeroType>().Where(h => english.ContainsKey(LocaHelper.HERO_NAME_LOCAPATH + h))];
        Assert.NotEmpty(heroes);
        var faults = new List<string>();
        foreach (HeroType hero in heroes)
        {
            string name = LocaHelper.GetHeroName(hero);
            label.Text = name;
            TextInfo info = label.TextInfo;
            CharacterInfo[] chars = [.. info.Characters.Take(info.CharacterCount)];
            float share = info.FontSize / label.FontSize;
            // A line ends at a space, after a hyphen (a soft one shows as one), or at a zero-width space.
            bool splitsAWord = chars.Zip(chars.Skip(1)).Any(p => p.First.LineNumber != p.Second.LineNumber
                && !char.IsWhiteSpace((char)p.First.Character) && p.First.Character is not ('-' or '\u200B') && !char.IsWhiteSpace((char)p.Second.Character));
            if (share < SmallestShare || splitsAWord)
                faults.Add($"{hero} \"{name.Replace("\u00AD", "|").Replace("\u200B", "|")}\": {share:P0} of its size{(splitsAWord ? ", split inside a word" : "")}");
        }
        Assert.True(faults.Count == 0, $"{language}:\n" + string.Join("\n", faults));
    }
}
