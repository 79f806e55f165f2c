using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Progress;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Battle.Combat.Spells;

/// <summary>What a spell effect is told about its cast.</summary>
public readonly record struct SpellCastContext(int TeamIndex, SpellDefinition Spell);

/// <summary>
/// A castle's casting: whether a spell of its loadout may be cast now, the mana it costs, the casts
/// counted per match, and the effect started as a routine of this component.
/// </summary>
public sealed class SpellSystem : Behaviour
{
    [Needs] readonly WorldState<RemoteConfigValues> _remoteConfig = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<BattleCatalogue> _battleCatalogue = default;
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;
    [Needs] readonly ServiceRef<InputHandler> _inputHandler = default;
    [Needs] readonly ServiceRef<IMatchForProgression> _matchForProgression = default;

    public const string AlreadyUsedPhrase = "AlreadyUsed";
    public const string CantUseThisTurnPhrase = "CantUseThisTurn";

    TurnManager? Turn => _turnManager.Value;
    BattleCatalogue? Catalogue => _battleCatalogue.Value;

    public int teamIndex = -1;
    public SpellLoadout? loadout;
    public SpellResource? resource;
#if DEBUG
    public bool unlimitedSpellCasts;
#endif
    [NoClone] readonly Dictionary<SpellId, int> _castCounts = new();
    [Needs(Optional = true), NoClone] ISpellProgress? _progress = null;

    public event Action? InitSpells;

    public int TeamIndex => teamIndex;
    public SpellLoadout? Loadout => loadout;
    public SpellResource? Resource => resource;
#if DEBUG
    public bool UnlimitedSpellCasts => unlimitedSpellCasts;

    /// <summary>A cheat switch: neither mana nor the cast limit holds back a cast.</summary>
    public void SetUnlimitedSpellCasts(bool enabled) => unlimitedSpellCasts = enabled;
#else
    public bool UnlimitedSpellCasts => false;
#endif

    protected override void Awake()
    {
        loadout ??= GetComponent<SpellLoadout>();
        resource ??= GetComponent<SpellResource>();
    }

    public void Init(int teamIndex)
    {
        this.teamIndex = teamIndex;
        ISpellProgress? progress = _progress;
        if (teamIndex == 0)
        {
            if (loadout is not null && progress is not null)
            {
                ListView<SpellId> equipped = progress.GetEquippedSpells();
                loadout.SetSpellIds(equipped, Math.Max(1, equipped.Count));
            }
        }
        else if (loadout is { UseCustomAILoadout: false })
        {
            InitializeEnemyLoadout(progress);
        }
        resource?.ResetMana();
        _castCounts.Clear();
        if (teamIndex is 0 or 1 && progress is not null && loadout is not null)
            MatchProgress.Of(World)?.LevelTracking?.RegisterSpells([.. loadout.GetSpellIds()], teamIndex, progress, _balancingDataHandler.Required, _matchForProgression.Value);
        InitSpells?.Invoke();
    }

    void InitializeEnemyLoadout(ISpellProgress? progress)
    {
        if (loadout is null) return;
        int slotCount = Math.Max(1, loadout.SpellCount);
        var spells = new List<SpellId>();
        if (progress is not null && progress.IsSpellFeatureUnlocked())
        {
            int level = MatchProgress.Of(World)?.PlayerLevel ?? 1;
            foreach (SpellId id in progress.GetAllUnlockedSpellTypes(level, true))
                if (id != SpellId.None && Catalogue?.GetSpellDefinition(id) is not null) spells.Add(id);
        }
        for (int n = spells.Count; n >= 2;)
        {
            int index = EngineRandom.Range(0, n);
            n--;
            (spells[index], spells[n]) = (spells[n], spells[index]);
        }
        loadout.SetSpellIds(spells, slotCount);
    }

    public int GetCastCount(SpellId id) => _castCounts.GetValueOrDefault(id);

    /// <summary>Casts of every spell this match.</summary>
    public int CastCountTotal => _castCounts.Values.Sum();

    public bool CanCast(SpellId spellId, bool printFeedback)
    {
        BalancingDataHandler? balancing = _balancingDataHandler.Value;
        if (!_remoteConfig.Value.IsSpellFeatureActiv() || balancing is not { IsLoaded: true } || !balancing.IsSpellAvailable((int)spellId)) return false;
        if (Catalogue?.GetSpellDefinition(spellId) is not { } definition) return false;
        bool castsOk = UnlimitedSpellCasts || GetCastCount(spellId) < definition.MaxCasts;
        bool manaOk = UnlimitedSpellCasts || (resource?.CurrentMana ?? 0) >= definition.ManaCost;
        if (printFeedback && !(castsOk && manaOk) && Turn is { CurrentTeamIndex: 0 })
            ShowFeedback(castsOk ? CantUseThisTurnPhrase : AlreadyUsedPhrase);
        return castsOk && manaOk;
    }

    void ShowFeedback(string phrase)
    {
        var arg = new EventArgSpec<System.Numerics.Vector3>(_inputHandler.Value?.InputScreenPos ?? default)
        {
            valueString = LocaHelper.GetPhrase(phrase),
        };
        OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUITextAtPosition, [arg]);
    }

    public bool ShouldAICast(int slot, int teamIndex)
    {
        if (loadout is null || !loadout.TryGetSpellId(slot, out SpellId id)) return false;
        if (Catalogue?.GetSpellDefinition(id) is not { } definition) return false;
        return CanCast(id, false) && (definition.Effect?.ShouldAICast(teamIndex) ?? true);
    }

    public bool TryCast(int slot)
    {
        if (loadout is null || !loadout.TryGetSpellId(slot, out SpellId id)) return false;
        if (Turn is not { } turn || turn.IsTurnPaused || turn.CurrentPhase != TurnManager.Phase.Aiming) return false;
        if (Catalogue?.GetSpellDefinition(id) is not { } definition || !CanCast(id, true)) return false;
        if (!UnlimitedSpellCasts && (resource is null || !resource.TrySpendMana(definition.ManaCost))) return false;
        _castCounts[id] = GetCastCount(id) + 1;
        if (teamIndex is 0 or 1) MatchProgress.Of(World)?.LevelTracking?.UseSpell(id, turn.CurrentTurnNumber, teamIndex);
        StartRoutine(Cast(definition));
        if (turn.CurrentTeamIndex != 0 && definition.Effect is { } effect) turn.CustomSpellDelay = effect.SpellInputDelay;
        return true;
    }

    IEnumerator Cast(SpellDefinition definition)
    {
        if (definition.Effect is { } effect) yield return effect.Cast(new SpellCastContext(teamIndex, definition));
    }
}
