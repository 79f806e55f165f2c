using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Catalogue;

/// <summary>The catalogue entry of one hero type: rarity, portraits, crosshairs and buff image.</summary>
public class HeroSet
{
    public HeroType heroType;
    public HeroRarity heroRarity;
    /// <summary>The hero's battle unit template.</summary>
    public SceneObject? HeroContainer;
    public Sprite? HeroSprite;
    public Sprite? HeroSpriteSmall;
    public Sprite? CrossHairWS;
    public Sprite? BuffSprite;
    public Sprite? UltimateCrossHair;

    public Sprite? SmallPortrait => HeroSpriteSmall ?? HeroSprite;
}

/// <summary>A portrait a player or bot can wear; its id is its index + 1.</summary>
public class PlayerPortraitSet
{
    public Sprite? Image;
    public PortraitUnlockType portraitUnlockType;
    /// <summary>The hero type that unlocks the portrait when <see cref="portraitUnlockType"/> is HeroUnlock.</summary>
    public int CustomTypeID;
}

public class RarityColors
{
    public HeroRarity heroRarity;
    public Color color;
}

public class SpellRarityColors
{
    public SpellRarity spellRarity;
    public Color color;
}
