using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai.Emotes;

/// <summary>What the computer's emote behaviour asks of the emotes on screen.</summary>
public interface IMatchEmotes
{
    /// <summary>An emote holds the lock; no other may show.</summary>
    bool IsInEmote { get; }

    event Action<EmoteType, int>? OnEmoteShown;

    /// <summary>Shows the emote of a side; false when it cannot show now.</summary>
    bool SpawnEmote(EmoteType emote, int senderTeam);

    /// <summary>Clears the count of emotes each side sent.</summary>
    void ResetTally();
}
