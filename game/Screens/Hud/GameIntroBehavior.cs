using Bastionfray.Engine;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>The card of the match intro that names both sides with their portraits.</summary>
public sealed class GameIntroBehavior : Behaviour
{
    public UiImage? PlayerIcon, EnemyIcon;
    public Label? playerName, enemyName;

    protected override void OnEnable()
    {
        CastleSpawnManager? spawner = World.Services.Get<CastleSpawnManager>();
        ItemFactory? items = World.Services.Get<ItemFactory>();
        Show(spawner?.GetPlayerInfo(0), playerName, PlayerIcon, items);
        Show(spawner?.GetPlayerInfo(1), enemyName, EnemyIcon, items);
    }

    static void Show(PlayerInfo? info, Label? name, UiImage? icon, ItemFactory? items)
    {
        PlayerText.Show(name, info?.PlayerName);
        if (icon is not null && info is not null && items is not null) icon.Sprite = items.GetPlayerSprite(info.ImageID);
    }
}
