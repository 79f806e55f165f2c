/*
 * Turns two JSON texts into the hero rarity table and the bot name list. The caller supplies the
 * loader, so nothing here touches storage directly. A missing or malformed text is logged and
 * gives an empty result instead of an exception, which lets the catalogue fill go on without it.
 */
using System.Text.Json;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Catalogue;

/// <summary>The catalogue's authored data: hero rarities ("catalogue/heroes.json") and bot names ("catalogue/botnames.json").</summary>
internal static class CatalogueContent
{
    public const string HeroesFile = "catalogue/heroes.json";
    public const string BotNamesFile = "catalogue/botnames.json";

    /// <summary>The rarity of every hero type named in the file; an unknown type or rarity logs an error and is skipped.</summary>
    public static Dictionary<HeroType, HeroRarity> LoadHeroRarities(Func<string, string?> loadText)
    {
        var rarities = new Dictionary<HeroType, HeroRarity>();
        string? text = loadText(HeroesFile);
        if (text is null)
        {
            Log.Error("ItemFactory: " + HeroesFile + " is missing; every hero counts as Common.");
            return rarities;
        }
        try
        {
            foreach (var (hero, rarity) in JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? [])
            {
                // TryParse also accepts numbers, so "3" reads as Epic and "99" parses without a
                // match; IsDefined rejects the latter.
                if (Enum.TryParse(hero, out HeroType type) && Enum.IsDefined(type) && Enum.TryParse(rarity, out HeroRarity r) && Enum.IsDefined(r))
                    rarities[type] = r;
                else
                    Log.Error($"ItemFactory: {HeroesFile} names an unknown hero or rarity: {hero} = {rarity}.");
            }
        }
        catch (JsonException e)
        {
            Log.Error("ItemFactory: " + HeroesFile + " could not be read: " + e.Message);
        }
        return rarities;
    }

    public static string[] LoadBotNames(Func<string, string?> loadText)
    {
        string? text = loadText(BotNamesFile);
        if (text is null)
        {
            Log.Error("ItemFactory: " + BotNamesFile + " is missing; bots have no names.");
            return [];
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            // ToArray has to run before the document is disposed at the end of the block. A null
            // entry becomes an empty name and keeps its index, while a number or object throws and
            // costs the whole list.
            return doc.RootElement.GetProperty("names").EnumerateArray().Select(n => n.GetString() ?? "").ToArray();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error("ItemFactory: " + BotNamesFile + " could not be read: " + e.Message);
            return [];
        }
    }
}
