namespace Bastionfray.Game.Core.Ports.Startup;

/// <summary>The application's pauses and resumes as the start-up passes them on (not while it holds them back).</summary>
public interface IApplicationPauses
{
    /// <summary>Raised with true when the application pauses and false when it resumes.</summary>
    event Action<bool>? Paused;
}
