using System.Text.Json;
using System.Text.Json.Serialization;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Sdk.Store;

public enum StoreTransactionState
{
    /// <summary>Waiting for the payment (not charged).</summary>
    Pending = 0,
    /// <summary>Waiting for someone's approval (not charged).</summary>
    Deferred = 1,
    /// <summary>Charged and not yet acknowledged by the game: delivered again until it is.</summary>
    Charged = 2,
    /// <summary>Charged and acknowledged.</summary>
    Finished = 3,
    /// <summary>Given up before any charge.</summary>
    Dropped = 4,
}

public sealed class StoreTransaction
{
    public string Id { get; set; } = "";
    public string ProductId { get; set; } = "";
    public StoreTransactionState State { get; set; }

    /// <summary>The store's signature over the id and the product (base64), made when it charged; none before.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Signature { get; set; }

    [JsonIgnore] public bool IsCharged => State is StoreTransactionState.Charged or StoreTransactionState.Finished;
    [JsonIgnore] public bool IsOpen => State is StoreTransactionState.Pending or StoreTransactionState.Deferred or StoreTransactionState.Charged;
}

/// <summary>
/// The store's record of every transaction, in a file of the data folder that survives restarts.
/// Every change is written whole and atomically before the store acts on it. Entries the store's own
/// check refuses (not its ids, not its products, charged without its signature) stay in the file as
/// they were but are never acted on.
/// </summary>
public sealed class TransactionJournal
{
    public const string FileName = "store-transactions.json";

    /// <summary>Largest journal read: some eighteen thousand transactions.</summary>
    public const long MaxBytes = 4 << 20;

    // Kept free once new transactions are refused, for the state changes and signatures of the open ones.
    const long Headroom = 64 << 10;

    static readonly JsonSerializerOptions s_json = new() { WriteIndented = true, Converters = { new JsonStringEnumConverter() } };

    readonly string _path;
    readonly List<StoreTransaction> _written;
    readonly List<StoreTransaction> _transactions;

    TransactionJournal(string path, List<StoreTransaction> written, List<StoreTransaction> accepted, IReadOnlyList<string> refusals)
    {
        _path = path;
        _written = written;
        _transactions = accepted;
        Refusals = refusals;
    }

    public string Path => _path;

    /// <summary>The accepted transactions, in order.</summary>
    public IReadOnlyList<StoreTransaction> Transactions => _transactions;

    /// <summary>Why each refused entry was refused, in order.</summary>
    public IReadOnlyList<string> Refusals { get; }

    /// <summary>Reads the journal (an absent file is an empty one); <paramref name="refusal"/> says why an entry
    /// is not the store's (null when it is), and a second entry of one id is refused too.</summary>
    /// <exception cref="InvalidDataException">The file is not a journal.</exception>
    /// <exception cref="IOException">Something other than a regular file is there, it is larger than <see cref="MaxBytes"/>, or it cannot be read.</exception>
    public static TransactionJournal Open(string path, Func<StoreTransaction, string?> refusal)
    {
        List<StoreTransaction> written = Read(path);
        var accepted = new List<StoreTransaction>(written.Count);
        var refusals = new List<string>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (StoreTransaction t in written)
        {
            string? why = refusal(t) ?? (ids.Add(t.Id) ? null : "an id seen before");
            if (why is null) accepted.Add(t);
            else refusals.Add(why);
        }
        return new TransactionJournal(path, written, accepted, refusals);
    }

    /// <summary>Every entry of the journal as written, unchecked.</summary>
    public static List<StoreTransaction> Read(string path)
    {
        if (RegularFile.KindOf(path) == FileKind.Missing) return [];
        string text = RegularFile.ReadAllText(path, MaxBytes);
        try
        {
            List<StoreTransaction?> list = JsonSerializer.Deserialize<List<StoreTransaction?>>(text, s_json) ?? [];
            if (list.Any(t => t is null || t.Id is null || t.ProductId is null))
                throw new InvalidDataException("The store's transaction journal holds an entry without an id or product.");
            return list!;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The store's transaction journal cannot be read: " + e.Message, e);
        }
    }

    /// <exception cref="IOException">The journal cannot be written, or it would grow too large to be read again; nothing is added.</exception>
    public StoreTransaction Add(string id, string productId, StoreTransactionState state, string? signature = null)
    {
        var transaction = new StoreTransaction { Id = id, ProductId = productId, State = state, Signature = signature };
        _written.Add(transaction);
        _transactions.Add(transaction);
        try { Write(MaxBytes - Headroom); }
        catch
        {
            _written.RemoveAt(_written.Count - 1);
            _transactions.RemoveAt(_transactions.Count - 1);
            throw;
        }
        return transaction;
    }

    public void SetState(StoreTransaction transaction, StoreTransactionState state, string? signature = null)
    {
        if (transaction.State == state && signature is null) return;
        (StoreTransactionState oldState, string? oldSignature) = (transaction.State, transaction.Signature);
        transaction.State = state;
        if (signature is not null) transaction.Signature = signature;
        try { Write(long.MaxValue); }
        catch
        {
            (transaction.State, transaction.Signature) = (oldState, oldSignature);
            throw;
        }
    }

    void Write(long limit)
    {
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(_written, s_json);
        if (json.Length > limit)
            throw new IOException($"The store's transaction journal is full ({json.Length} bytes, at most {limit} for a new transaction); no purchase can be journaled.");
        AtomicFile.WriteAllBytes(_path, json, mode: AtomicFile.OwnerOnly);
    }
}
