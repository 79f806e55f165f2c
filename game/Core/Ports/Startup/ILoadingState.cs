namespace Bastionfray.Game.Core.Ports.Startup;

/// <summary>How far the start-up's loading sequence is.</summary>
public interface ILoadingState
{
    /// <summary>The loading sequence has finished and play may begin.</summary>
    bool IsLoadingComplete { get; }
}
