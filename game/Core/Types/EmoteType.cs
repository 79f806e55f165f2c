/*
 * Numbers the emotes from 0, so a default value reads as Happy.
 */
namespace Bastionfray.Game.Core.Types;

public enum EmoteType { Happy = 0, Shocked = 1, Swag = 2, Hello = 3, GoodGame = 4 }
