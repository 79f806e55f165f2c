using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>The badge on the hero page's button: how many heroes (once the hero editor is open) and
/// spells (once spells are unlocked) can be upgraded now.</summary>
public sealed class HeroEditIndicator : UpgradeCountBadge
{
    [Needs] readonly ServiceRef<IHeroEditorGate> _heroEditorGate = default;

    /// <summary>The badge's number, or none when it hides.</summary>
    public static int? Count(int heroes, bool heroEditorUnlocked, int spells, bool spellsUnlocked)
    {
        int h = heroEditorUnlocked ? heroes : 0;
        if (h <= 0 && !(spellsUnlocked && spells > 0)) return null;
        return spellsUnlocked ? h + spells : h;
    }

    protected override int? CountNow(ProgressManager progress)
    {
        bool editor = _heroEditorGate.Value?.IsHeroEditorUnlocked == true;
        return Count(progress.GetHeroUpgradeAmount(), editor, progress.GetSpellUpgradeAmount(), progress.IsSpellFeatureUnlocked());
    }
}
