/*
 * Numbers the spells from 0, so a default value reads as Heal; "no spell" must be set explicitly
 * as None.
 */
namespace Bastionfray.Game.Core.Types;

public enum SpellId
{
    None = -1,
    Heal = 0,
    Shield = 1,
    Freeze = 2,
    Lightning = 3,
    ArrowBarrage = 4,
    Earthquake = 5,
    SmokeCloud = 6,
    PirateShip = 7,
    Trajectory = 8,
    XRay = 9,
    BuffNextShot = 10,
    DamageBuff = 11,
}
