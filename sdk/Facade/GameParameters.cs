/*
 * Holds the plain data a game fills in to report a round's start, its end, or a change of an item
 * stock, which DevozoVezar passes on to analytics. The fields are public and mutable, and nothing
 * is checked here. Nullable fields are null until set, which tells "not given" apart from zero,
 * while the plain numbers of the two round classes start at 0, except loop, which starts at 1.
 */
namespace Bastionfray.Sdk.Facade;

public enum TransactionType { In = 0, Out = 1 }

public enum ItemType { soft_currency = 0, hard_currency = 1, consumable = 2, persistent = 3, other = 4, unknown = 5 }

public enum ResourceType { COINS = 0, GEMS = 1, ENERGY = 2, HEARTS = 3, XP = 4, TOKENS = 5, KEYS = 6, MATERIALS = 7, TICKETS = 8, OTHER = 9 }

/// <summary>The start of a game round.</summary>
public sealed class GameStartedParameters
{
    public string level = "";
    public int ordinal;
    public int loop = 1;
    public string? levelDefinitionID;
    public Enum? progression;
    public int levelMoves;
    public int additionalMovesGranted;
    public float? numberOfObjectives;
    public Enum? gameMode;
    public string? seed;
    /// <summary>
    /// Keys compare ordinally, so "Mode" and "mode" are two entries.
    /// </summary>
    public Dictionary<string, object?> eventContextProperties = new(StringComparer.Ordinal);
}

/// <summary>The end of a game round.</summary>
public sealed class GameFinishedParameters
{
    public int gameDuration;
    public string level = "";
    public bool status;
    public float score;
    /// <summary>
    /// Starts as the text "level", unlike the start's levelDefinitionID, which is null until set.
    /// </summary>
    public string levelDefinitionID = "level";
    public Enum? gameEndReason;
    public int? nbStars, movesUsed, movesLeft, objectivesLeft;
    public float softCurrencyUsed, hardCurrencyUsed;
    public int egpsUsed, egpsRvUsed;
    public int? levelMoves, additionalMovesGranted, egpMoves, nbInGameBoostersUsed;
    public Dictionary<string, object?> eventContextProperties = new(StringComparer.Ordinal);
}

public readonly record struct ItemTransactionInfo(string itemName, ItemType itemType);

/// <summary>One change of an item stock.</summary>
public sealed class ItemTransactionParameters(ItemTransactionInfo item, double nbUnits, TransactionType transactionType)
{
    public ItemTransactionInfo item = item;
    public double nbUnits = nbUnits;
    public TransactionType transactionType = transactionType;
    public string? level;
    public double? unitCost;
    public Enum? currencyUsed;
    public double? balance;
    public string? iapLocalCurrency, placement, subPlacement, placementId;
    public Dictionary<string, object?> eventContextProperties = new(StringComparer.Ordinal);
    public ResourceType? resourceType;
}
