using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;

namespace Bastionfray.Game.Screens.Menu;

/// <summary>A level's button label, "Level N" with the one-based number, drawn again in each new language.</summary>
public sealed class LevelSelectionButton : Behaviour
{
    public Label? LevelText;

    int _level;
    bool _initialized;
    [NoClone] LanguageRefresh? _language;

    /// <summary>The level shown, 0 for the first.</summary>
    public int Level => _level;

    public void InitButton(int level)
    {
        _level = level;
        _initialized = true;
        RefreshText();
    }

    protected override void OnEnable() => (_language ??= new LanguageRefresh(RefreshText)).Watch();

    protected override void OnDisable() => _language?.Stop();

    void RefreshText()
    {
        if (!_initialized || LevelText is not { IsAlive: true } label) return;
        label.Text = LocaHelper.GetPhrase("LevelX", (_level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
