namespace Bastionfray.Game.Core.Balancing;

/// <summary>The balancing file variants. Only these fixed names are ever loaded.</summary>
public static class BalancingVariant
{
    public const string Default = "A";

    /// <summary>"A", "B" or "C"; anything else is "A".</summary>
    public static string Normalize(string? variant) => variant switch
    {
        "B" => "B",
        "C" => "C",
        _ => Default,
    };

    /// <summary>The content name of a variant's file; anything unknown names variant "A"'s.</summary>
    public static string ResourceName(string? variant) => Normalize(variant) switch
    {
        "B" => "BalancingData_VersionB",
        "C" => "BalancingData_VersionC",
        _ => "BalancingData_VersionA",
    };
}
