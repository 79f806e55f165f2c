namespace Bastionfray.Game.Core.Types;

/// <summary>A price or a grant of currencies. Sorts by total, the larger total first.</summary>
public class RessourceInfo : IComparable<RessourceInfo>
{
    public int GoldValue;
    public int MaterialValue;
    public int CardValue;
    public CastleSlotSet slotSet = new();

    public int GetCompareValue() => GoldValue + MaterialValue + CardValue;

    public int CompareTo(RessourceInfo? other) =>
        other is null ? -1 : other.GetCompareValue().CompareTo(GetCompareValue());
}
