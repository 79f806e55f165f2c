using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;

namespace Bastionfray.Game.Screens.Menu;

/// <summary>A level's button label, "Level N" with the one-based number, drawn again in each new language.</summary>
public sealed class LevelSelectionButton : Behaviour
{
    public Label? LevelText;

    int m_level;
    bool initialized;
    [NoClone] Action? m_refresh;

    /// <summary>The level shown, 0 for the first.</summary>
    public int Level => m_level;

    public void InitButton(int level)
    {
        m_level = level;
        initialized = true;
        RefreshText();
    }

    protected override void OnEnable()
    {
        m_refresh ??= RefreshText;
        LocaHelper.Store.CurrentLanguageChanged -= m_refresh;
        LocaHelper.Store.CurrentLanguageChanged += m_refresh;
    }

    protected override void OnDisable()
    {
        if (m_refresh is not null) LocaHelper.Store.CurrentLanguageChanged -= m_refresh;
    }

    void RefreshText()
    {
        if (!initialized || LevelText is not { IsAlive: true } label) return;
        label.Text = LocaHelper.GetPhrase("LevelX", (m_level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
