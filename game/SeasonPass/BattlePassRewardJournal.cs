using System.Text.Json;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.SeasonPass;

/// <summary>One season pass reward payout: what it pays and how far the payout has come.</summary>
public sealed class BattlePassRewardReceipt
{
    public string UserId = "";
    public string ContainerId = "";
    public string InstanceId = "";
    public string? TrackId;
    public int Milestone;
    public int InfiniteIndex;
    public int Arena;
    public bool Applied;
    public bool PaidPremiumClaim;
    public bool CachedFreeClaim;
    public bool Applying;
    /// <summary>The server refused the claim: its reward is being taken back out of the save.</summary>
    public bool Revoking;
    public RewardSet Rewards = new();
    public int ChestCount;
    public bool AutoCollectedOnFinish;
    public bool FinishPresented;
}

/// <summary>The result of one claim, as the screens get it.</summary>
public sealed class BattlePassRewardPayout
{
    public bool Success { get; set; }
    public string? ReceiptId { get; set; }
    public string? Error { get; set; }
    public RewardSet? Rewards { get; set; }
    public string? TrackId { get; set; }
    public int Milestone { get; set; }

    /// <summary>A chest was opened, or premium hero cards were paid.</summary>
    public bool RequiresRewardScreen =>
        Rewards is not null && (Rewards.lootboxType != LootboxType.None
            || (TrackId == BattlePassManager.PremiumTrackId && Rewards.heroes?.Any(h => h.Amount > 0) == true));
}

/// <summary>
/// One account's file of reward receipts, "battle-pass-rewards-" + the account digest + ".json". A
/// receipt is written before the save is touched, so each reward counts once across crashes.
/// </summary>
public sealed class BattlePassRewardJournal
{
    public const string InvalidJournal = "Reward journal is invalid or belongs to another account.";
    public const string InvalidReceipt = "Reward journal contains an invalid receipt.";

    public sealed class Document
    {
        public int Version = 1;
        public string UserId = "";
        public Dictionary<string, BattlePassRewardReceipt?>? Receipts = new(StringComparer.Ordinal);
    }

    readonly string _path;
    readonly Document _document;

    public BattlePassRewardJournal(string directory, string userId)
    {
        if (string.IsNullOrWhiteSpace(userId)) throw new ArgumentException("A reward journal requires an account ID.", nameof(userId));
        _path = Path.Combine(directory, FileName(userId));
        Document? read = File.Exists(_path) ? JsonSerializer.Deserialize<Document>(File.ReadAllText(_path), BattlePassFiles.Json) : new Document { UserId = userId };
        if (read is null || read.Version != 1 || !string.Equals(read.UserId, userId, StringComparison.Ordinal) || read.Receipts is null)
            throw new InvalidDataException(InvalidJournal);
        foreach (var (key, receipt) in read.Receipts)
            if (string.IsNullOrEmpty(key) || receipt is null || !string.Equals(receipt.UserId, userId, StringComparison.Ordinal) || receipt.Rewards is null)
                throw new InvalidDataException(InvalidReceipt);
        read.Receipts = new Dictionary<string, BattlePassRewardReceipt?>(read.Receipts, StringComparer.Ordinal);
        _document = read;
    }

    public static string FileName(string userId) => "battle-pass-rewards-" + BattlePassFiles.AccountDigest(userId) + ".json";

    /// <summary>The live map of receipts.</summary>
    public Dictionary<string, BattlePassRewardReceipt?> Receipts => _document.Receipts!;

    public void Save() => AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_document, BattlePassFiles.Json));
}
