using System.Text.Json;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.SeasonPass;

/// <summary>
/// One account's season pass state that the server has not confirmed yet: the match tokens earned
/// per season (the token outbox) and the premium purchases between payment and unlock. The whole
/// file is written atomically on every change; a change that cannot be written is undone in memory.
/// </summary>
/// <remarks>
/// Tokens go to the server as deliveries: the awards not yet sent are frozen under a new delivery id,
/// sent, and taken off the outbox only when the server names that id as recorded. A delivery that
/// may have reached the server is sent again unchanged, so the server never credits it twice.
/// </remarks>
public sealed class BattlePassProgressStore
{
    public const string InvalidDocument = "Invalid battle pass progress document or account mismatch.";
    public const string InvalidOutbox = "Invalid battle pass token outbox.";
    public const string InvalidIntent = "Invalid battle pass purchase intent.";
    public const string UnresolvedPurchase = "An earlier pass purchase must be resolved before starting another season purchase.";
    public const string AmbiguousPurchase = "Ambiguous pass purchase intent.";

    public sealed class TokenProgress
    {
        public string ContainerId = "";
        public string InstanceId = "";
        public int Pending;
        public int Unpresented;
        public int SendingAmount;
        /// <summary>The server balance the delivery in flight would reach; for the shown balance only.</summary>
        public int? SendingTarget;
        public string? SendingId;
        /// <summary>Awards (match receipt id, tokens) of the delivery in flight.</summary>
        public Dictionary<string, int> Sending = new(StringComparer.Ordinal);
        /// <summary>Awards counted and not yet part of a delivery.</summary>
        public Dictionary<string, int> Unsent = new(StringComparer.Ordinal);
        public HashSet<string> Awards = new(StringComparer.Ordinal);
    }

    public sealed class Purchase
    {
        public string ContainerId = "";
        public string InstanceId = "";
        public string ProductId = "";
        public string TrackId = "";
        public string? TransactionId;
        /// <summary>The store's signature over the transaction; the server unlocks only against it.</summary>
        public string? ReceiptSignature;
        public bool Paid;
        public bool Completed;
        public bool HeroUnlockQueued;
        public int? HeroType;
    }

    sealed class Document
    {
        public int Version = 1;
        public string UserId = "";
        public Dictionary<string, TokenProgress> Tokens = new(StringComparer.Ordinal);
        public Dictionary<string, Purchase> Purchases = new(StringComparer.Ordinal);
    }

    readonly string _path;
    Document _document;

    public BattlePassProgressStore(string directory, string userId)
    {
        if (string.IsNullOrWhiteSpace(userId)) throw new ArgumentException("Pass progress requires an account ID.", nameof(userId));
        _path = Path.Combine(directory, FileName(userId));
        _document = File.Exists(_path)
            ? JsonSerializer.Deserialize<Document>(File.ReadAllText(_path), BattlePassFiles.Json)!
            : new Document { UserId = userId };
        if (_document is null || _document.Version != 1 || !string.Equals(_document.UserId, userId, StringComparison.Ordinal)
            || _document.Tokens is null || _document.Purchases is null)
            throw new InvalidDataException(InvalidDocument);
        if (_document.Tokens.Values.Any(t => !IsValid(t))) throw new InvalidDataException(InvalidOutbox);
        if (_document.Purchases.Values.Any(p => p is null || Blank(p.ContainerId) || Blank(p.InstanceId) || Blank(p.ProductId) || Blank(p.TrackId)
            || (p.Paid && Blank(p.TransactionId))))
            throw new InvalidDataException(InvalidIntent);
    }

    public static string FileName(string userId) => "battle-pass-progress-" + BattlePassFiles.AccountDigest(userId) + ".json";

    public string UserId => _document.UserId;

    public IEnumerable<TokenProgress> TokenEntries => _document.Tokens.Values;

    public IEnumerable<Purchase> Purchases => _document.Purchases.Values;

    static bool Blank(string? text) => string.IsNullOrWhiteSpace(text);

    static bool IsValid(TokenProgress? t) =>
        t is { Awards: not null, Sending: not null, Unsent: not null } && !Blank(t.ContainerId) && !Blank(t.InstanceId)
        && t.Pending >= 0 && t.Unpresented >= 0 && t.SendingAmount >= 0 && t.SendingAmount <= t.Pending
        && (t.SendingTarget is null or >= 0)
        && (t.SendingAmount > 0) == (t.SendingTarget is not null) && (t.SendingAmount > 0) == !Blank(t.SendingId)
        && t.Sending.Values.All(a => a > 0) && t.Unsent.Values.All(a => a > 0)
        && t.Sending.Values.Sum(a => (long)a) == t.SendingAmount && t.Unsent.Values.Sum(a => (long)a) + t.SendingAmount == t.Pending;

    static string SeasonKey(string containerId, string instanceId) => BattlePassFiles.Key(containerId, instanceId);

    /// <summary>Applies <paramref name="mutation"/> and writes the file; when either fails memory goes back to the last file written.</summary>
    void Change(Action<Document> mutation)
    {
        string snapshot = JsonSerializer.Serialize(_document, BattlePassFiles.Json);
        try
        {
            mutation(_document);
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_document, BattlePassFiles.Json));
        }
        catch
        {
            _document = JsonSerializer.Deserialize<Document>(snapshot, BattlePassFiles.Json)!;
            throw;
        }
    }

    // ---- token outbox ---------------------------------------------------------------------------

    public TokenProgress? FindTokens(string containerId, string instanceId) => _document.Tokens.GetValueOrDefault(SeasonKey(containerId, instanceId));

    /// <summary>Counts a match's tokens once per receipt id and season; the tokens counted (0 when none).</summary>
    public int Award(string containerId, string instanceId, string receiptId, int amount)
    {
        if (amount < 1 || Blank(receiptId)) return 0;
        string key = SeasonKey(containerId, instanceId);
        if (_document.Tokens.TryGetValue(key, out TokenProgress? found) && found.Awards.Contains(receiptId)) return 0;
        Change(d =>
        {
            TokenProgress entry = d.Tokens.GetValueOrDefault(key) ?? new TokenProgress { ContainerId = containerId, InstanceId = instanceId };
            entry.Pending = checked(entry.Pending + amount);
            entry.Unpresented = checked(entry.Unpresented + amount);
            entry.Unsent[receiptId] = amount;
            entry.Awards.Add(receiptId);
            d.Tokens[key] = entry;
        });
        return amount;
    }

    /// <summary>
    /// The delivery to send for the season: the one in flight, unchanged; else the awards not yet sent,
    /// frozen under a new id; none when nothing is pending.
    /// </summary>
    public BattlePassTokenDelivery? FreezeDelivery(string containerId, string instanceId, int serverBalance)
    {
        if (FindTokens(containerId, instanceId) is not { } entry) return null;
        if (entry.SendingId is not null) return new BattlePassTokenDelivery(entry.SendingId, new Dictionary<string, int>(entry.Sending, StringComparer.Ordinal));
        if (entry.Unsent.Count == 0) return null;
        string id = Guid.NewGuid().ToString("N");
        Change(d =>
        {
            TokenProgress e = d.Tokens[SeasonKey(containerId, instanceId)];
            int amount = checked((int)e.Unsent.Values.Sum(a => (long)a));
            e.SendingTarget = checked(Math.Max(0, serverBalance) + amount);
            e.SendingAmount = amount;
            e.SendingId = id;
            e.Sending = e.Unsent;
            e.Unsent = new Dictionary<string, int>(StringComparer.Ordinal);
        });
        return new BattlePassTokenDelivery(id, new Dictionary<string, int>(FindTokens(containerId, instanceId)!.Sending, StringComparer.Ordinal));
    }

    /// <summary>The id of the delivery in flight as a question to the server, none when nothing is in flight.</summary>
    public BattlePassTokenDelivery? InFlight(string containerId, string instanceId) =>
        FindTokens(containerId, instanceId)?.SendingId is { } id ? new BattlePassTokenDelivery(id, new Dictionary<string, int>()) : null;

    /// <summary>Takes the delivery in flight off the outbox when the server named its id as recorded; true when it did.</summary>
    public bool Confirm(string containerId, string instanceId, IReadOnlySet<string> recordedDeliveries)
    {
        if (FindTokens(containerId, instanceId) is not { SendingId: { } id } || !recordedDeliveries.Contains(id)) return false;
        Change(d =>
        {
            TokenProgress e = d.Tokens[SeasonKey(containerId, instanceId)];
            e.Pending -= e.SendingAmount;
            e.SendingAmount = 0;
            e.SendingTarget = null;
            e.SendingId = null;
            e.Sending = new Dictionary<string, int>(StringComparer.Ordinal);
        });
        return true;
    }

    public void MarkPresented(string containerId, string instanceId, int amount)
    {
        if (amount <= 0 || FindTokens(containerId, instanceId) is null) return;
        Change(d =>
        {
            TokenProgress e = d.Tokens[SeasonKey(containerId, instanceId)];
            e.Unpresented = Math.Max(0, e.Unpresented - amount);
        });
    }

    /// <summary>The server's balance before the delivery in flight plus everything pending.</summary>
    public int DisplayTokens(string containerId, string instanceId, int serverBalance)
    {
        if (FindTokens(containerId, instanceId) is not { } e) return serverBalance;
        return checked(Math.Max(serverBalance, e.SendingTarget ?? serverBalance) + e.Pending - e.SendingAmount);
    }

    // ---- purchase intents -----------------------------------------------------------------------

    public Purchase? FindPurchase(string containerId, string instanceId) => _document.Purchases.GetValueOrDefault(SeasonKey(containerId, instanceId));

    public Purchase PreparePurchase(string containerId, string instanceId, string productId, string trackId, int? heroType)
    {
        string key = SeasonKey(containerId, instanceId);
        if (_document.Purchases.TryGetValue(key, out Purchase? existing))
        {
            if (existing.HeroType is null && heroType is not null) Change(d => d.Purchases[key].HeroType = heroType);
            return _document.Purchases[key];
        }
        if (_document.Purchases.Values.Any(p => !p.Paid && !p.Completed)) throw new InvalidOperationException(UnresolvedPurchase);
        Change(d => d.Purchases[key] = new Purchase
        {
            ContainerId = containerId, InstanceId = instanceId, ProductId = productId, TrackId = trackId, HeroType = heroType,
        });
        return _document.Purchases[key];
    }

    public bool RecordPayment(string productId, string transactionId, string? receiptSignature = null)
    {
        if (Blank(transactionId)) return false;
        string? candidate = null;
        foreach (var (key, intent) in _document.Purchases)
        {
            if (!string.Equals(intent.ProductId, productId, StringComparison.Ordinal)) continue;
            if (string.Equals(intent.TransactionId, transactionId, StringComparison.Ordinal))
            {
                if (Blank(intent.ReceiptSignature) && !Blank(receiptSignature)) Change(d => d.Purchases[key].ReceiptSignature = receiptSignature);
                return true;
            }
            if (intent.Paid || intent.Completed) continue;
            if (candidate is not null) throw new InvalidOperationException(AmbiguousPurchase);
            candidate = key;
        }
        if (candidate is null) return false;
        Change(d =>
        {
            d.Purchases[candidate].TransactionId = transactionId;
            d.Purchases[candidate].ReceiptSignature = receiptSignature;
            d.Purchases[candidate].Paid = true;
        });
        return true;
    }

    public void CompletePurchase(string containerId, string instanceId)
    {
        if (FindPurchase(containerId, instanceId) is { Completed: false }) Change(d => d.Purchases[SeasonKey(containerId, instanceId)].Completed = true);
    }

    public void MarkHeroUnlockQueued(string containerId, string instanceId)
    {
        if (FindPurchase(containerId, instanceId) is { Paid: true, HeroUnlockQueued: false })
            Change(d => d.Purchases[SeasonKey(containerId, instanceId)].HeroUnlockQueued = true);
    }

    public void CancelUnpaidPurchase(string containerId, string instanceId)
    {
        if (FindPurchase(containerId, instanceId) is { Paid: false }) Change(d => d.Purchases.Remove(SeasonKey(containerId, instanceId)));
    }

    /// <summary>Removes the unpaid intents of passes <paramref name="isCurrent"/> does not know; answers how many went.</summary>
    public int CancelUnpaidPurchasesExcept(Func<Purchase, bool> isCurrent)
    {
        List<string> stale = [.. _document.Purchases.Where(p => !p.Value.Paid && !p.Value.Completed && !isCurrent(p.Value)).Select(p => p.Key)];
        if (stale.Count > 0) Change(d => stale.ForEach(k => d.Purchases.Remove(k)));
        return stale.Count;
    }

    public Purchase? FindTransaction(string transactionId) =>
        _document.Purchases.Values.FirstOrDefault(p => p.Paid && string.Equals(p.TransactionId, transactionId, StringComparison.Ordinal));

    public void ResetPass(string containerId, string instanceId) => Change(d =>
    {
        d.Tokens.Remove(SeasonKey(containerId, instanceId));
        d.Purchases.Remove(SeasonKey(containerId, instanceId));
    });

    public void ResetAll() => Change(d =>
    {
        d.Tokens.Clear();
        d.Purchases.Clear();
    });
}
