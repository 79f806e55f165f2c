using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Castles;

/// <summary>One layer of a castle column: its 0-based level and special piece.</summary>
public class CastleSlotDataLayer
{
    [JsonInclude] public int Level { get; internal set; }
    [JsonInclude] public CastleSpecialType SpecialType { get; internal set; }

    public CastleSlotDataLayer() { }

    public CastleSlotDataLayer(int level, CastleSpecialType specialType)
    {
        Level = level;
        SpecialType = specialType;
    }
}

/// <summary>One grid column: its position and its layers, bottom first, without gaps.</summary>
public class CastleSlotData
{
    [JsonPropertyName("SP"), JsonInclude] public CastleSlotPosition SlotPosition { get; internal set; }
    [JsonPropertyName("CSDL"), JsonInclude] internal CastleSlotDataLayer[]? CastleSlotDataLayer { get; set; }
}

/// <summary>
/// The battle-time layout of a castle: nine columns, entry i being position i + 1. Replaced whole,
/// never edited in place by readers.
/// </summary>
public class CastleData
{
    [JsonPropertyName("CSD"), JsonInclude] internal CastleSlotData[]? castleSlotDatasOrigin { get; set; }

    [JsonIgnore]
    internal CastleSlotData[]? castleSlotDatas
    {
        get => castleSlotDatasOrigin;
        set => castleSlotDatasOrigin = value;
    }

    // Older saves wrote the columns under their long name.
    [JsonInclude, JsonPropertyName("castleSlotDatas"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    CastleSlotData[]? LegacySlotDatas
    {
        get => null;
        set
        {
            if (castleSlotDatasOrigin is null) castleSlotDatasOrigin = value;
        }
    }

    public CastleData() { }

    /// <summary>A deep copy: no column or layer object is shared with <paramref name="source"/>.</summary>
    public CastleData(CastleData source)
    {
        if (source.castleSlotDatasOrigin is not { } columns) return;
        castleSlotDatasOrigin = new CastleSlotData[columns.Length];
        for (int i = 0; i < columns.Length; i++)
        {
            if (columns[i] is not { } column) continue;
            CastleSlotDataLayer[]? layers = null;
            if (column.CastleSlotDataLayer is { } sourceLayers)
            {
                layers = new CastleSlotDataLayer[sourceLayers.Length];
                for (int j = 0; j < sourceLayers.Length; j++)
                    if (sourceLayers[j] is { } layer) layers[j] = new CastleSlotDataLayer(layer.Level, layer.SpecialType);
            }
            castleSlotDatasOrigin[i] = new CastleSlotData { SlotPosition = column.SlotPosition, CastleSlotDataLayer = layers };
        }
    }

    /// <summary>At least one column has a layer.</summary>
    [JsonIgnore]
    public bool HasCastleSlotData => castleSlotDatasOrigin?.Any(c => c?.CastleSlotDataLayer is { Length: > 0 }) == true;
}
