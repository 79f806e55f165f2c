using System.Text.Json;
using System.Text.Json.Serialization;
using Bastionfray.Engine;

namespace Bastionfray.Sdk;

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

    [JsonIgnore] public bool IsCharged => State is StoreTransactionState.Charged or StoreTransactionState.Finished;
    [JsonIgnore] public bool IsOpen => State is StoreTransactionState.Pending or StoreTransactionState.Deferred or StoreTransactionState.Charged;
}

/// <summary>
/// The store's record of every transaction, in a file of the data folder that survives restarts.
/// Every change is written whole and atomically before the store acts on it.
/// </summary>
public sealed class TransactionJournal
{
    public const string FileName = "store-transactions.json";

    static readonly JsonSerializerOptions s_Json = new() { WriteIndented = true, Converters = { new JsonStringEnumConverter() } };

    readonly string m_Path;
    readonly List<StoreTransaction> m_Transactions;

    TransactionJournal(string path, List<StoreTransaction> transactions)
    {
        m_Path = path;
        m_Transactions = transactions;
    }

    public string Path => m_Path;

    public IReadOnlyList<StoreTransaction> Transactions => m_Transactions;

    /// <summary>Reads the journal (an absent file is an empty one); throws <see cref="InvalidDataException"/> for a damaged one.</summary>
    public static TransactionJournal Open(string path) => new(path, Read(path));

    public static List<StoreTransaction> Read(string path)
    {
        if (!File.Exists(path)) return [];
        try
        {
            List<StoreTransaction> list = JsonSerializer.Deserialize<List<StoreTransaction>>(File.ReadAllText(path), s_Json) ?? [];
            if (list.Any(t => t is null || !PlainId.IsPlain(t.Id) || !PlainId.IsPlain(t.ProductId)))
                throw new InvalidDataException("The store's transaction journal holds an entry without an id or product.");
            return list;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The store's transaction journal cannot be read: " + e.Message, e);
        }
    }

    public StoreTransaction Add(string id, string productId, StoreTransactionState state)
    {
        var transaction = new StoreTransaction { Id = id, ProductId = productId, State = state };
        m_Transactions.Add(transaction);
        Write();
        return transaction;
    }

    public void SetState(StoreTransaction transaction, StoreTransactionState state)
    {
        if (transaction.State == state) return;
        StoreTransactionState old = transaction.State;
        transaction.State = state;
        try { Write(); }
        catch
        {
            transaction.State = old;
            throw;
        }
    }

    void Write() => AtomicFile.WriteAllText(m_Path, JsonSerializer.Serialize(m_Transactions, s_Json), mode: AtomicFile.OwnerOnly);
}
