/*
 * Fills the match intro's card with both sides' names and portraits whenever its object is
 * enabled, and switches the object off again after a set time. OnEnable starts the timer, then
 * Fill copies each team's info from the spawner: team 0 is the player, team 1 the enemy.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>The match intro's card: both sides' names with their portraits, filled each time it shows.</summary>
public sealed class GameIntroBehavior : Behaviour
{
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;

    public UiImage? PlayerIcon, EnemyIcon;
    public Label? playerName, enemyName;
    /// <summary>Seconds of real time the card stays once shown; 0 keeps it.</summary>
    public float hideAfterSeconds;

    protected override void OnEnable()
    {
        // Started before the spawner check, so the card still leaves when there is no spawner to
        // fill it from.
        if (hideAfterSeconds > 0f) StartRoutine(HideLater());
        if (_castleSpawnManager.Value is not { } spawner) return;
        Fill(spawner, 0, playerName, PlayerIcon);
        Fill(spawner, 1, enemyName, EnemyIcon);
    }

    IEnumerator HideLater()
    {
        yield return new WaitForSecondsRealtime(hideAfterSeconds);
        SceneObject.SetActive(false);
    }

    void Fill(CastleSpawnManager spawner, int team, Label? name, UiImage? icon)
    {
        // Without info for the team, the name and icon keep what they showed before.
        if (spawner.GetPlayerInfo(team) is not { } info) return;
        PlayerText.Show(name, info.PlayerName);
        if (icon is not null && _itemFactory.Value is { } catalogue) icon.Sprite = catalogue.GetPlayerSprite(info.ImageID);
    }
}
