using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Tests.Battle.Match;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Game.Tests.Screens.Localization;

namespace Bastionfray.Game.Tests;

/// <summary>A run started in a scene speaks the language a start would: the one this device last showed, else its own.</summary>
public sealed class SceneLanguageTests
{
    static readonly string s_japanese = LocaHelper.GetLocalizationLanguageName(LanguageOption.JA);

    public static TheoryData<string> SceneNames => [.. SceneGuide.Scenes.Select(s => s.Name)];

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void EveryScene_IsBuiltInTheDevicesLanguage(string scene)
    {
        using var f = new StartupFixture(scene, configure: services =>
        {
            services.Set(MatchFixture.Balancing);
            LocaHelper.Store = new LocalizationStore(deviceCulture: () => "ja-JP");
        });

        Assert.Equal(s_japanese, LocaHelper.Store.CurrentLanguage);
    }

    [Fact]
    public void TheMatchScene_OnAJapaneseDevice_ShowsItsMatchScreenInJapanese_AndLeavesWhatTheDeviceLastShowedAlone()
    {
        var store = new MarkingTermStore(s_japanese, "ja-JP");
        using var f = new StartupFixture(SceneSetup.MatchScene.Name, configure: services =>
        {
            services.Set(MatchFixture.Balancing);
            LocaHelper.Store = store;
        });
        InGameUI? hud = null;
        // The who-starts banner, then the first aim with its angle gauge.
        Assert.True(f.RunUntil(() => (hud = SceneObject.FindObjectsByType<InGameUI>().FirstOrDefault()) is { IsShowingWhoStartsBanner: true }, 3000), "no who-starts banner");
        var seen = new List<string>();
        Look(seen);
        Assert.True(f.RunUntil(() => TurnManager.Instance is { CurrentPhase: TurnManager.Phase.Aiming, CurrentTeamIndex: 0 } && hud!.Wind?.DegreeObjectParent is { ActiveSelf: true }, 3000),
            "the player's first aim did not show its angle gauge");
        Look(seen);

        string caption = hud!.Wind!.DegreeObjectParent!.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Name == "Caption").Text;
        Assert.Equal(MarkingTermStore.Open, caption[0]);
        Assert.StartsWith(MarkingTermStore.Open.ToString(), hud.PlayerGoesFirstBannerText_2!.Text);
        Assert.True(seen.Count == 0, "shown in another language: " + string.Join(", ", seen.Distinct()));
        Assert.True(store.Missing.Count == 0, "Japanese lacks: " + string.Join(", ", store.Missing));
        Assert.Equal("", Prefs.GetString(LocaHelper.LanguagePreference, ""));
    }

    /// <summary>The labels in view that show a text looked up in a language other than the one under test.</summary>
    static void Look(List<string> seen)
    {
        foreach (Label label in SceneObject.FindObjectsByType<Label>())
        {
            if (!label.IsActiveAndEnabled || label.Color.A < 0.02f || CanvasGroup.InheritedAlpha(label.SceneObject) < 0.02f) continue;
            MarkingTermStore.Unmarked(label.Text, label.RichText, out bool other);
            if (other) seen.Add($"{label.Transform.Parent?.SceneObject.Name}/{label.SceneObject.Name}: \"{MarkingTermStore.Plain(label.Text)}\"");
        }
    }
}
