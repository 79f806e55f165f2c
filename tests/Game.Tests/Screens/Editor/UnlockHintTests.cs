/*
 * Checks the texts shown for content the player has not unlocked yet. Two theories call the static
 * hint methods with the balancing data and need no page, while the last test opens a hero page and
 * follows the same texts to the label and the toast. Dispose restores the spell setting because
 * the remote values are static.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Editor.Collection;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>What the hero page says a locked hero or the locked spell tab waits for, on the shipped reward track.</summary>
public sealed class UnlockHintTests : IDisposable
{
    readonly ProgressionFixture _f = new();

    public void Dispose()
    {
        TestRemoteConfig.Values.spellUnlockConfig = new SpellUnlockConfig();
        _f.Dispose();
    }

    /// <summary>
    /// Three outcomes: a pack, a numbered arena, or the plain word when no source is found.
    /// </summary>
    [Theory]
    [InlineData(HeroType.Tsuki, "PREMIUM")]
    [InlineData(HeroType.VampireHunter, "PREMIUM")]
    [InlineData(HeroType.Grenadier, "ARENA 6")]
    [InlineData(HeroType.Cannoneer, "LOCKED")]   // a starting hero: no track unlocks it
    public void LockedHero_HintsAtThePackOrTheArenaThatUnlocksIt(HeroType hero, string hint) =>
        Assert.Equal(hint, CastleHeroEditorUI.HeroUnlockHint(BalancingDataHandler.Instance, hero));

    [Theory]
    [InlineData(true, "Unlocks at Arena 5")]
    [InlineData(false, "Not available yet")]
    public void LockedSpellTab_NamesTheArenaOfTheSpellUnlock_UnlessSpellsAreOff(bool spells, string message)
    {
        TestRemoteConfig.Values.spellUnlockConfig = new SpellUnlockConfig { isEnabled = spells };
        // Whether spells are on is passed in by the caller, so the setting has to be changed
        // before this line reads it.
        Assert.Equal(message, CastleHeroEditorUI.SpellLockedMessage(BalancingDataHandler.Instance, TestRemoteConfig.Values.IsSpellFeatureActiv()));
    }

    [Fact]
    public void HeroPage_ShowsTheHintForALockedHeroOnly_AndTheSpellTabSaysItsArena()
    {
        (CastleHeroEditorUI ui, _) = CollectionLayoutTests.HeroPage(_f, HeroType.Cannoneer, HeroType.Archer);
        // Guards the setup: if the fixture came to unlock this hero, the hint would rightly be
        // missing and the checks below would mislead.
        Assert.False(Progress.IsHeroUnlocked(HeroType.Grenadier));
        ui.SelectHero(HeroType.Grenadier);
        Assert.Equal((true, "ARENA 6"), (ui.heroUnlockHint!.ActiveInHierarchy, ui.heroUnlockHintText!.Text));
        ui.SelectHero(HeroType.Cannoneer);
        // Selecting an unlocked hero after a locked one must hide the hint again, or it would stay
        // from the earlier selection.
        Assert.False(ui.heroUnlockHint.ActiveInHierarchy);

        var toasts = new List<string>();
        // Listening has to start before the tab is tried, as the message is raised during that
        // call.
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args => toasts.Add(args[0].valueString));
        ui.SetSpellView();
        // The locked tab only answers with a toast; the page stays on the heroes.
        Assert.True(ui.IsHeroViewActive);
        Assert.Equal(["Unlocks at Arena 5"], toasts);
    }
}
