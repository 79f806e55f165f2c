namespace Bastionfray.Game.Core.Rewards;

/// <summary>
/// Pairs gains held back in <see cref="NoticeGains"/> with what tells them: the booking or the hold hands it out, and
/// what tells the gains passes the same token to <see cref="NoticeGains.Shown"/>. Two tokens of the same batch, telling
/// or notice text are the same token.
/// </summary>
public readonly struct NoticeToken : IEquatable<NoticeToken>
{
    readonly object? _key;

    NoticeToken(object key) => _key = key;

    /// <summary>The reward screen showing <paramref name="batch"/>.</summary>
    public static NoticeToken For(RewardSet batch) => new(batch);

    /// <summary>What tells <paramref name="kept"/>: its batch's reward screen, or the telling itself.</summary>
    public static NoticeToken For(KeptTelling kept) => new(kept.Batch ?? (object)kept);

    /// <summary>The notice showing <paramref name="text"/>.</summary>
    public static NoticeToken ForNotice(string text) => new(text);

    /// <summary>A flight of icons, told when they land.</summary>
    public static NoticeToken NewFlight() => new(new object());

    internal RewardSet? Batch => _key as RewardSet;

    public bool Equals(NoticeToken other) => Equals(_key, other._key);

    public override bool Equals(object? obj) => obj is NoticeToken other && Equals(other);

    public override int GetHashCode() => _key?.GetHashCode() ?? 0;

    public static bool operator ==(NoticeToken left, NoticeToken right) => left.Equals(right);

    public static bool operator !=(NoticeToken left, NoticeToken right) => !left.Equals(right);
}
