using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Ports.Balancing;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Balancing;

/// <summary>
/// Every number of the economy and progression, read once from the balancing file and answered
/// through the queries in the other parts of this class. Queries never fail: a missing row gives a
/// fixed fallback, some with an error line. A load builds a complete new set of tables and puts it
/// in place only when the whole file was read, so a broken file never leaves tables half filled.
/// </summary>
public sealed partial class BalancingDataHandler
{
    /// <summary>The highest arena; arenas above <see cref="LastTrackArena"/> are infinite.</summary>
    public const int MaxBiom = 15;

    /// <summary>The last arena with a trophy ceiling and a reward track.</summary>
    public const int LastTrackArena = 14;

    readonly Func<string, string?> _loadText;
    BalancingTables _tables = new();

    /// <summary>The instance of the world running on this thread, made on first use; empty until loaded.</summary>
    public static BalancingDataHandler Instance
    {
        get
        {
            ServiceRegistry services = World.Current.Services;
            if (services.Get<BalancingDataHandler>() is { } existing) return existing;
            var made = new BalancingDataHandler();
            services.Set(made);
            return made;
        }
        set => World.Current.Services.Set(value);
    }

    public BalancingDataHandler() : this(Content.LoadText) { }

    /// <param name="loadText">Gives the text of a content file by name, or null when it is missing.</param>
    public BalancingDataHandler(Func<string, string?> loadText) => _loadText = loadText;

    /// <summary>The parts of the running game the queries consult.</summary>
    public IBalancingGameState GameState { get; set; } = NoGameState.Instance;

    /// <summary>The tables in use: empty until a load succeeds.</summary>
    public BalancingTables Tables => _tables;

    public ForgePassData forgePassData => _tables.forgePassData;

    public bool IsLoaded { get; private set; }

    /// <summary>Raised after new tables were put in place; the forge pass drops the track it built.</summary>
    public event Action? ForgePassDataChanged;

    /// <summary>
    /// Loads the balancing file of a variant ("A", "B" or "C"; anything else is "A"). A file that
    /// fails is reported with an error line and variant "A" is loaded instead; when "A" fails too the
    /// result says so and the tables stay as they were.
    /// </summary>
    /// <param name="spellVersion">The remote spell version; it chooses the arena reward track.</param>
    public BalancingLoadResult LoadData(string? variant, int spellVersion)
    {
        string requested = BalancingVariant.Normalize(variant);
        string? error = TryLoad(requested, spellVersion);
        if (error is null) return new BalancingLoadResult(true, requested, requested, null);

        if (requested == BalancingVariant.Default)
        {
            Log.Error(error);
            return new BalancingLoadResult(false, requested, null, error);
        }

        Log.Error(error + " Falling back to " + BalancingVariant.ResourceName(BalancingVariant.Default) + ".");
        string? fallbackError = TryLoad(BalancingVariant.Default, spellVersion);
        if (fallbackError is null) return new BalancingLoadResult(true, requested, BalancingVariant.Default, error);
        Log.Error(fallbackError);
        return new BalancingLoadResult(false, requested, null, fallbackError);
    }

    /// <summary>Reads a balancing file's text and puts its tables in place; throws
    /// <see cref="BalancingFormatException"/> and keeps the old tables when the text is faulty.</summary>
    public void LoadFromText(string text, int spellVersion)
    {
        BalancingTables tables = BalancingFileReader.Read(text, spellVersion, MaxBiom);
        _tables = tables;
        IsLoaded = true;
        ForgePassDataChanged?.Invoke();
    }

    string? TryLoad(string variant, int spellVersion)
    {
        string name = BalancingVariant.ResourceName(variant);
        string? text;
        try
        {
            text = _loadText(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Balancing data {name} could not be read: {e.Message}";
        }
        if (text is null) return $"Balancing data {name} is missing.";
        try
        {
            LoadFromText(text, spellVersion);
            return null;
        }
        catch (BalancingFormatException e)
        {
            return $"Balancing data {name} failed to load: {e.Message}";
        }
    }

    IBalancingProgress? Progress => GameState.Progress;

    /// <summary>The player's current arena, 0 without progression.</summary>
    int CurrentArena => GameState.Progress?.PlayerLevel ?? 0;

    static string HeroName(int heroType) => ((HeroType)heroType).ToString();

    /// <summary>The coins and cards of a card upgrade table's row at <paramref name="level"/>; false, and an empty price, without that row.</summary>
    static bool TryGetCardCost<T>(Dictionary<int, T> table, int level, out RessourceInfo cost) where T : CardUpgradeCostInfoData
    {
        bool found = table.TryGetValue(level, out T? row);
        cost = found ? new RessourceInfo { GoldValue = row!.GoldCost, CardValue = row.CardCost } : new RessourceInfo();
        return found;
    }

    sealed class NoGameState : IBalancingGameState
    {
        public static readonly NoGameState Instance = new();
    }
}
