using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>
/// The loading screen's state: bar target and mode, the loading and version texts, the fade alpha
/// and the failure message. It draws nothing itself; the interface toolkit's screen reads it.
/// </summary>
public sealed class LoadingScreenUI : Behaviour
{
    public const string SaveLoadFailureText = "Save could not be loaded.\nPlease restart or contact support.";
    public const string SaveWriteFailureText = "Save could not be written.\nFree disk space or make the data folder writable, then restart.";
    public const string GameDataLoadFailureText = "Game data could not be loaded.\nPlease restart or contact support.";

    /// <summary>Target of the bar, 0 to 1.</summary>
    public float BarValue { get; private set; }

    /// <summary>The bar jumps to its target instead of animating.</summary>
    public bool Instant { get; private set; }

    /// <summary>0 normal, 1 slow.</summary>
    public int SpeedType { get; private set; }

    public bool LoadingTextVisible { get; private set; } = true;
    public bool VersionTextVisible { get; set; } = true;
    public string VersionText => Application.Version;

    /// <summary>The canvas group's alpha (faded out at the end of loading).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The text shown instead of the loading text, or null.</summary>
    public string? Message { get; private set; }

    /// <summary>The phrase key of <see cref="Message"/> in the localisation.</summary>
    public string? MessageKey { get; private set; }

    public bool ShowsFailure => Message is not null;

    public void SetBarValue(float value) => BarValue = Math.Clamp(value, 0f, 1f);
    public void SetInstant(bool value) => Instant = value;
    public void SetSpeedType(int value) => SpeedType = value;

    public void ResetAnimation()
    {
        Alpha = 1f;
        LoadingTextVisible = true;
        Message = null;
        MessageKey = null;
    }

    public void DisableLoadingText() => LoadingTextVisible = false;

    public void ShowSaveLoadFailure() => ShowFailure("SaveLoadFailed", SaveLoadFailureText);

    /// <summary>The disk refused the write; the save itself is intact.</summary>
    public void ShowSaveWriteFailure() => ShowFailure("SaveWriteFailed", SaveWriteFailureText);

    /// <summary>The game's data could not be read: loading stops here.</summary>
    public void ShowGameDataLoadFailure() => ShowFailure("GameDataLoadFailed", GameDataLoadFailureText);

    void ShowFailure(string key, string text)
    {
        Alpha = 1f;
        LoadingTextVisible = false;
        Message = text;
        MessageKey = key;
    }
}
