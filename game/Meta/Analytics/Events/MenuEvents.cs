/*
 * Defines the events sent from outside a match: offers, cards, castle building and its timers.
 * Each class is a set of fields that its creator fills and SetParameters copies into the inherited
 * table under the shared key names. Most copy every field as it is, nulls included. The timer
 * event serves several event names with one set of fields and therefore enters only those that
 * were given, and the collection event packs its card list into one JSON text.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Bastionfray.Game.Meta.Progression.Progress;

using K = Bastionfray.Game.Meta.Analytics.Events.AnalyticsZarnkKeyTable;

namespace Bastionfray.Game.Meta.Analytics.Events;

/// <summary>"offer_shown": an offer card was really on screen.</summary>
public sealed class Offer_Shown_ZqEvent(string eventName, int playedMatches) : Devozo_Base_Event(eventName, playedMatches)
{
    public int maxarenaindex, price;
    public string? product_id, product_name, currency, placement;

    /// <summary>
    /// Texts are entered even when null, so the event carries the same six keys whatever is known
    /// of the offer.
    /// </summary>
    public override void SetParameters()
    {
        SetParameter(K.Parameter_maxarenaindex, maxarenaindex);
        SetParameter(K.Parameter_product_id, product_id);
        SetParameter(K.Parameter_product_name, product_name);
        SetParameter(K.Parameter_price, price);
        SetParameter(K.Parameter_currency, currency);
        SetParameter(K.Parameter_placement, placement);
    }
}

/// <summary>"card_unlock": a hero or spell left level 0.</summary>
public sealed class UnlockHero_ZqEvent(string eventName, int playedMatches) : Devozo_Base_Event(eventName, playedMatches)
{
    public string? source, card_category, card_rarity, card_name;

    public override void SetParameters()
    {
        SetParameter(K.Parameter_card_category, card_category);
        SetParameter(K.Parameter_card_name, card_name);
        SetParameter(K.Parameter_card_rarity, card_rarity);
        SetParameter(K.Parameter_source, source);
    }
}

/// <summary>"card_upgraded": a hero was upgraded.</summary>
public sealed class UpgradeHero_ZqEvent(string eventName, int playedMatches) : Devozo_Base_Event(eventName, playedMatches)
{
    public string? card_category, card_rarity, card_name;
    /// <summary>
    /// These are plain integers, so a value left unset is reported as 0 and can't be told from a
    /// real 0.
    /// </summary>
    public int new_level, next_upgrade_coins, next_upgrade_cards;

    public override void SetParameters()
    {
        SetParameter(K.Parameter_card_category, card_category);
        SetParameter(K.Parameter_card_name, card_name);
        SetParameter(K.Parameter_card_rarity, card_rarity);
        SetParameter(K.Parameter_new_level, new_level);
        SetParameter(K.Parameter_next_upgrade_coins, next_upgrade_coins);
        SetParameter(K.Parameter_next_upgrade_cards, next_upgrade_cards);
    }
}

/// <summary>"UpgradeCastle": a castle cell's build or upgrade started.</summary>
public sealed class UpgradeCastle_ZqEvent(string eventName, int playedMatches) : Devozo_Base_Event(eventName, playedMatches)
{
    public int slot, layer, level;

    public override void SetParameters()
    {
        SetParameter(K.Parameter_castle_slot, slot);
        SetParameter(K.Parameter_castle_layer, layer);
        SetParameter(K.Parameter_slot_level, level);
    }
}

/// <summary>"card_collection": the player's collection at a glance.</summary>
public sealed class CardCollection_ZqEvent(string eventName, int playedMatches) : Devozo_Base_Event(eventName, playedMatches)
{
    /// <summary>
    /// The serializer skips public fields unless IncludeFields is set. Never ignoring a value keeps
    /// null and default members in the text, so every card has the same shape.
    /// </summary>
    static readonly JsonSerializerOptions s_json = new() { IncludeFields = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    public float avg_available_card_levels;
    public int total_unlocked_cards;
    /// <summary>
    /// Starts as an empty list, which is reported as "[]" rather than as null.
    /// </summary>
    public List<CardInfo> cards = [];

    public override void SetParameters()
    {
        SetParameter(K.Parameter_avg_available_card_levels, avg_available_card_levels);
        SetParameter(K.Parameter_total_unlocked_cards, total_unlocked_cards);
        // The table has no list type, so the whole collection travels as a single text parameter.
        SetParameter(K.Parameter_cards, JsonSerializer.Serialize(cards, s_json));
    }
}

/// <summary>A castle construction timer: "timer_started", "timer_skip_prompt_seen", "timer_skipped" or "timer_completed".</summary>
public sealed class Timer_ZqEvent(string eventName, int playedMatches) : Devozo_Base_Event(eventName, playedMatches)
{
    public string? timer_type, skip_method, completion_method;
    /// <summary>
    /// Nullable, so that "not given" differs from zero: a gem_cost of 0 is reported, a null one is
    /// left out.
    /// </summary>
    public int? duration_seconds, target_level, remaining_seconds, gem_cost, seconds_removed, remaining_seconds_after, gems_spent;
    public bool? rv_available, rv_used;

    /// <summary>
    /// Which keys appear depends on the fields the creator filled: with only timer_type and
    /// duration_seconds set, the event has two parameters.
    /// </summary>
    public override void SetParameters()
    {
        Text(K.Parameter_timer_type, timer_type);
        Number(K.Parameter_duration_seconds, duration_seconds);
        Number(K.Parameter_target_level, target_level);
        Number(K.Parameter_remaining_seconds, remaining_seconds);
        Number(K.Parameter_gem_cost, gem_cost);
        Flag(K.Parameter_rv_available, rv_available);
        Text(K.Parameter_skip_method, skip_method);
        Number(K.Parameter_seconds_removed, seconds_removed);
        Number(K.Parameter_remaining_seconds_after, remaining_seconds_after);
        Number(K.Parameter_gems_spent, gems_spent);
        Text(K.Parameter_completion_method, completion_method);
        Flag(K.Parameter_rv_used, rv_used);
    }

    /// <summary>
    /// Leaves out an empty text as well as a null one.
    /// </summary>
    void Text(string name, string? value)
    {
        if (!string.IsNullOrEmpty(value)) SetParameter(name, value);
    }

    /// <summary>
    /// Unwraps the value so that the int overload of SetParameter takes it; 0 and negative numbers
    /// are kept.
    /// </summary>
    void Number(string name, int? value)
    {
        if (value is { } v) SetParameter(name, v);
    }

    /// <summary>
    /// An explicit false is reported; only null is left out.
    /// </summary>
    void Flag(string name, bool? value)
    {
        if (value is { } v) SetParameter(name, v);
    }
}
