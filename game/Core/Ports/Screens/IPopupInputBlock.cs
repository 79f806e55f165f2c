namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>The match input handler's popup block: while a popup holds a block, taps do not reach the game world.</summary>
public interface IPopupInputBlock
{
    void PushUIInputBlockPopup();
    void PopUIInputBlockPopup();

    /// <summary>Marks the current touch as used by a popup, so the world ignores it until it ends.</summary>
    void ConsumeCurrentInputSequenceAsPopupUI();
}
