namespace Bastionfray.Game.Core.Ports.Startup;

/// <summary>What the start-up drives on the loading screen: the bar, the fade, the version line and a failure that stays until restart.</summary>
public interface ILoadingScreen
{
    /// <summary>1 opaque, 0 gone.</summary>
    float Alpha { get; set; }

    bool VersionTextVisible { get; set; }

    void SetBarValue(float value);

    void SetInstant(bool value);

    void SetSpeedType(bool value);

    void ResetAnimation();

    void DisableLoadingText();

    void ShowSaveLoadFailure();

    void ShowSaveWriteFailure();

    void ShowGameDataLoadFailure();
}
