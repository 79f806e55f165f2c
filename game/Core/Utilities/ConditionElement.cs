namespace Bastionfray.Game.Core.Utilities;

/// <summary>A deferred condition: an optional action run on <see cref="Check"/>.</summary>
public struct ConditionElement
{
    public Action? m_aggregationAction;
    public bool Aggregation;

    public ConditionElement SetAggregationAction(Action? action)
    {
        m_aggregationAction = action;
        return this;
    }

    public bool Check()
    {
        if (m_aggregationAction is null) return true;
        m_aggregationAction();
        return Aggregation;
    }
}
