/*
 * Shows a level's localised number on a label: InitButton stores the zero-based level, and Refresh
 * writes it one higher, again on each language change while the component is enabled.
 */
using System.Globalization;
using Bastionfray.Engine;
using Bastionfray.Game.Core.Localization;

namespace Bastionfray.Game.Screens.Menu.Loading;

/// <summary>A label "Level N" for a 0-based level, redrawn when the language changes.</summary>
public sealed class LevelSelectionButton : Behaviour
{
    int m_level;
    bool initialized;
    public Label? LevelText;
    bool m_listening;

    public void InitButton(int level)
    {
        m_level = level;
        initialized = true;
        Refresh();
    }

    protected override void OnEnable()
    {
        if (m_listening) return;
        LocaHelper.Store.CurrentLanguageChanged += Refresh;
        m_listening = true;
    }

    protected override void OnDisable()
    {
        LocaHelper.Store.CurrentLanguageChanged -= Refresh;
        m_listening = false;
    }

    void Refresh()
    {
        // Before InitButton has run, the default level 0 would be written as level 1, so nothing
        // is drawn.
        if (initialized && LevelText is not null)
            LevelText.Text = LocaHelper.GetPhrase("LevelX", (m_level + 1).ToString(CultureInfo.InvariantCulture));
    }
}
