/*
 * Describes a change in an item stock in two forms, both built from the same fields. SetParameters
 * fills the inherited table for the custom event, while GetTransactionParameters builds the SDK's
 * own record. Fill the fields, itemTransactionInfo above all, before calling either, since each
 * reads them as they stand at that moment.
 */
using Bastionfray.Sdk.Facade;

using K = Bastionfray.Game.Meta.Analytics.Events.AnalyticsZarnkKeyTable;

namespace Bastionfray.Game.Meta.Analytics.Events;

/// <summary>"transaction": an item stock changed.</summary>
public sealed class ItemTransaction_ZqEvent(string eventName, int playedMatches) : Devozo_Base_Event(eventName, playedMatches)
{
    public int nb_units, balance;
    public string? placement, subplacement, card_rarity, card_name;
    public TransactionType transactionType;
    public ItemTransactionInfo itemTransactionInfo;

    public override void SetParameters()
    {
        SetParameter(K.Parameter_item, itemTransactionInfo.itemName);
        // Enums go out as their member names, so renaming a member changes the reported value.
        SetParameter(K.Parameter_item_type, itemTransactionInfo.itemType.ToString());
        SetParameter(K.Parameter_transaction_type, transactionType.ToString());
        SetParameter(K.Parameter_nb_units, nb_units);
        SetParameter(K.Parameter_balance, balance);
        SetParameter(K.Parameter_placement, placement);
        SetParameter(K.Parameter_subplacement, subplacement);
        // Here a missing card name or rarity is still entered, as null; the SDK's record omits it
        // instead.
        SetParameter(K.Parameter_card_name, card_name);
        SetParameter(K.Parameter_card_rarity, card_rarity);
    }

    /// <summary>The SDK's record of this transaction; the card's name and rarity go with it when known.</summary>
    public ItemTransactionParameters GetTransactionParameters()
    {
        var parameters = new ItemTransactionParameters(itemTransactionInfo, nb_units, transactionType)
        {
            balance = balance,
            placement = placement,
            subPlacement = subplacement,
        };
        // The context properties get an entry only for a non-empty value, so items that are not
        // cards carry neither key.
        if (!string.IsNullOrEmpty(card_name)) parameters.eventContextProperties["card_name"] = card_name;
        if (!string.IsNullOrEmpty(card_rarity)) parameters.eventContextProperties["card_rarity"] = card_rarity;
        return parameters;
    }
}
