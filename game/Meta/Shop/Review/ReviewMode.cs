using System.Reflection;

namespace Bastionfray.Game.Meta.Shop.Review;

/// <summary>
/// The store-review switch. A review build carries the assembly setting "ReviewSandbox" = "true";
/// this game ships without it, so review mode never starts. While active, offers that are gated by
/// arena can be bought anywhere, so a reviewer can try every purchase.
/// </summary>
public static class ReviewMode
{
    static bool? s_isSandbox;

    public static bool IsSandbox => s_isSandbox ??= typeof(ReviewMode).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Any(a => a.Key == "ReviewSandbox" && a.Value == "true");

    /// <summary>Once on, review mode stays on for the rest of the run.</summary>
    public static bool IsActive { get; set; }

    public static void Activate()
    {
        if (IsSandbox) IsActive = true;
    }

    /// <summary>Lets a test stand in for a review build (null reads the build setting again) and turns review mode off.</summary>
    internal static void SetSandboxForTests(bool? sandbox)
    {
        s_isSandbox = sandbox;
        IsActive = false;
    }
}
