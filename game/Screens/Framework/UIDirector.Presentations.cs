using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Rewards;

namespace Bastionfray.Game.Screens.Framework;

// Presentations the menu sequences run through the director.
public sealed partial class UIDirector
{
    /// <summary>The main menu's resource bar.</summary>
    public ResourceContainer? ResourceBar;

    /// <summary>Flies the last match's coins and materials into the resource bar and lets its counters count them in.</summary>
    public IEnumerator StartRessourceGainSequence()
    {
        yield return new WaitForSeconds(0.3f);
        RessourceInfo? gained = _modeFlow.Value?.GainedRessources;
        if (gained is null || ResourceBar is null) yield break;
        Vector2 from = new Vector2(Screen.Width, Screen.Height) * 0.5f;
        CustomParticle? particles = _customParticle.Value;
        IMatchEffects? effects = _matchEffects.Value;
        bool coins = gained.GoldValue != 0, materials = gained.MaterialValue != 0;
        if (coins)
        {
            particles?.SpawnFromScreenRandomSpreadToTarget(1, from, ResourceBar.CoinTarget, Math.Min(gained.GoldValue, 12), 1f, false, 0.6f);
            effects?.PlayOneShot(AudioManager.SoundType.Collect_Coin);
        }
        if (materials)
        {
            particles?.SpawnFromScreenRandomSpreadToTarget(2, from, ResourceBar.BuildMaterialTarget, Math.Min(gained.MaterialValue, 12), 1f, false, 0.6f);
            effects?.PlayOneShot(AudioManager.SoundType.Collect_Bricks);
        }
        yield return new WaitForSeconds(1.1f);
        if (coins) ResourceBar.UpdateRessource(InventoryItemType.Coins);
        if (materials) ResourceBar.UpdateRessource(InventoryItemType.BuildMaterials);
        yield return new WaitForSeconds(1.1f);
        Sequences?.ResetSkip();
    }

    /// <summary>Posts <paramref name="set"/> to the reward screen and waits until it has opened and closed again.</summary>
    /// <param name="screens">The caller's declared screen director, read each frame.</param>
    /// <param name="rewards">The caller's declared reward screen queue.</param>
    /// <param name="set">The booked batch.</param>
    public static IEnumerator PresentRewardAndWait(ServiceRef<IUiDirector> screens, ServiceRef<IRewardScreenQueue> rewards, RewardSet set)
    {
        rewards.Value?.Post(set);
        yield return WaitForRewardScreens(screens);
    }

    /// <summary>Waits a frame, then while a reward screen is open or waiting to open.</summary>
    /// <param name="screens">The caller's declared screen director, read each frame.</param>
    public static IEnumerator WaitForRewardScreens(ServiceRef<IUiDirector> screens)
    {
        yield return null;
        while (screens.Value is UIDirector director && (director.HasPendingRewards || director.HasOpenRewardWindow)) yield return null;
    }
}
