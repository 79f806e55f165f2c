namespace Bastionfray.Backend.LiveOps;

/// <summary>Where a feature instance stands in its schedule.</summary>
public enum FeatureState
{
    NotStarted = 0,
    Anticipation = 1,
    Running = 2,
    Finished = 3,
}
