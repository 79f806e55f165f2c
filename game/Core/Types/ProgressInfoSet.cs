namespace Bastionfray.Game.Core.Types;

/// <summary>One reward of an arena's reward track as the menus show it.</summary>
public class ProgressInfoSet
{
    public float Percentage;
    public ProgressFeatureType FeatureType;
    public int ItemType;
    public int Amount;

    public ProgressInfoSet() { }

    public ProgressInfoSet(float percentage, ProgressFeatureType featureType, int itemType, int amount)
    {
        Percentage = percentage;
        FeatureType = featureType;
        ItemType = itemType;
        Amount = amount;
    }
}
