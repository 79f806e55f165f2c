using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>A label showing one localisation term ("{0}", "{1}", ... filled from <see cref="Args"/>), drawn again
/// whenever the language changes, or the term or its arguments are set, while it is enabled.</summary>
public sealed class LocalizedLabel : Behaviour
{
    string m_Term = "", m_Fallback = "";
    string[]? m_Args;
    [NoClone] Action? m_refresh;

    public string Term { get => m_Term; set { m_Term = value ?? ""; RefreshIfEnabled(); } }
    public string Fallback { get => m_Fallback; set { m_Fallback = value ?? ""; RefreshIfEnabled(); } }
    public string[]? Args { get => m_Args; set { m_Args = value; RefreshIfEnabled(); } }

    protected override void OnEnable()
    {
        m_refresh ??= Refresh;
        LocaHelper.Store.CurrentLanguageChanged -= m_refresh;
        LocaHelper.Store.CurrentLanguageChanged += m_refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (m_refresh is not null) LocaHelper.Store.CurrentLanguageChanged -= m_refresh;
    }

    void RefreshIfEnabled()
    {
        if (IsActiveAndEnabled) Refresh();
    }

    public void Refresh()
    {
        if (m_Term.Length == 0) return;
        if (GetComponent<Label>() is { } label) label.Text = LocaHelper.ApplyArgs(LocaHelper.GetTerm(m_Term, m_Fallback.Length > 0 ? m_Fallback : m_Term), m_Args);
    }
}
