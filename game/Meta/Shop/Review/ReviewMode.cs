using System.Reflection;
using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Meta.Shop.Review;

/// <summary>
/// The store-review switch. A review build carries the assembly setting "ReviewSandbox" = "true";
/// this game ships without it, so review mode never starts. While active, offers that are gated by
/// arena can be bought anywhere, so a reviewer can try every purchase.
/// </summary>
public static class ReviewMode
{
    // Whether this build is a review build: the same for the whole process.
    static readonly Lazy<bool> s_builtForReview = new(() => typeof(ReviewMode).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Any(a => a.Key == "ReviewSandbox" && a.Value == "true"));

    // Review mode in one run's world, and a test's stand-in for the build setting.
    sealed class RunState
    {
        internal bool? Sandbox;
        internal bool IsActive;
    }

    static RunState S => World.Current.Services.GetOrAdd<RunState>();

    public static bool IsSandbox => S.Sandbox ?? s_builtForReview.Value;

    /// <summary>Once on, review mode stays on for the rest of the run.</summary>
    public static bool IsActive { get => S.IsActive; set => S.IsActive = value; }

    public static void Activate()
    {
        if (IsSandbox) IsActive = true;
    }

    /// <summary>Lets a test stand in for a review build (null reads the build setting again) and turns review mode off.</summary>
    internal static void SetSandboxForTests(bool? sandbox)
    {
        S.Sandbox = sandbox;
        IsActive = false;
    }
}
