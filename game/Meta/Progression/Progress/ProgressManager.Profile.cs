namespace Bastionfray.Game.Meta.Progression.Progress;

// The player's profile: the icon and name others see, each set on the player's record and marked for saving.
public sealed partial class ProgressManager
{
    /// <summary>Sets the player icon (counted from 1); false when no player record is loaded.</summary>
    public bool SetPlayerIcon(int imageId)
    {
        if (Section is not { PlayerInfo: { } player } save) return false;
        player.ImageID = imageId;
        save.ChangeData();
        return true;
    }

    /// <summary>Sets the player's name as given (the profile screen cleans it first); false when no player record is loaded.</summary>
    public bool SetPlayerName(string name)
    {
        if (Section is not { PlayerInfo: { } player } save) return false;
        player.PlayerName = name;
        save.ChangeData();
        return true;
    }

    /// <summary>Puts the previous name back after the server refused <paramref name="refused"/>, unless the player
    /// has renamed since; true when it was put back.</summary>
    public bool RevertPlayerName(string refused, string previous)
    {
        if (Section is not { PlayerInfo: { } player } save || player.PlayerName != refused) return false;
        player.PlayerName = previous;
        save.ChangeData();
        return true;
    }
}
