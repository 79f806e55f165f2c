using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Progress;

namespace Bastionfray.Game.Battle.Match.Castle;

// Showing and hiding the castle, team colours and the side's avatar on the castle.
public sealed partial class CastleContainerObject
{
    public void SetCastleState(bool state)
    {
        foreach (Transform slot in Slots)
            if (slot is not null && slot.IsAlive) slot.SceneObject.SetActive(state);
    }

    public void HideAllSlots(bool state) => SetCastleState(!state);

    /// <summary>Whether the blocks are hidden, as the castle of the side on turn is.</summary>
    public bool IsCastleHidden { get; private set; }

    /// <summary>Hides or shows the blocks and gives the shared brick-hit effects the colour of the
    /// castle that stays in view.</summary>
    public void SetCastleHidden(bool hidden)
    {
        IsCastleHidden = hidden;
        foreach (CollapseGroup group in Collapse.RegisteredGroups)
            if (group is not null && group.IsAlive) group.SetAllRenderersEnabled(!hidden);
        if (_matchEffects.Value is not { } effects) return;
        bool blue = (_teamIdx == 0) != hidden;
        int levels = _balancingDataHandler.Required.GetSlotMaxLevel();
        for (int i = 0; i < levels; i++)
        {
            Material? material = i <= 3 ? (blue ? blueMaterial : redMaterial)
                : i <= 6 ? (blue ? blueBlackMaterial : redBlackMaterial)
                : (blue ? blueBrightMaterial : redBrightMaterial);
            if (material is null) continue;
            effects.SetPooledEffectMaterial(FX_IMPACT_CASTLE + i, material, "FX_HitBricks");
            effects.SetPooledEffectMaterial(FX_IMPACT_SMALL_CASTLE + i, material, "FX_HitBricks");
        }
    }

    public void RegisterColoredTeamItems(ColoredTeamItem teamItem, TeamMaterialKey key)
    {
        foreach (MaterialMapping mapping in teamMaterials)
        {
            if (mapping.key != key) continue;
            if (mapping.material is { } material)
            {
                if (teamItem.m_renderer is { } r) r.SharedMaterial = material;
                return;
            }
            break;
        }
        Log.Warning($"No material found for key: {key} on {SceneObject.Name}");
    }

    public void RegisterPlayerIcon(SpriteRenderer playerIcon) => playerIcons.Add(playerIcon);

    /// <summary>Puts the avatar of the castle's side on every registered icon.</summary>
    public void SetPlayerIcon()
    {
        PlayerInfo? info = _castleSpawnManager.Value?.GetPlayerInfo(_teamIdx);
        Sprite? avatar = info is null ? null : _itemFactory.Value?.GetPlayerSprite(info.ImageID);
        playerIcons.RemoveAll(icon => icon is null || !icon.IsAlive);
        foreach (SpriteRenderer icon in playerIcons) icon.Sprite = avatar;
    }
}
