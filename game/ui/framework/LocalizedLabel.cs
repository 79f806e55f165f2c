using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>A label showing one localisation term, drawn again whenever the language changes while it is enabled.</summary>
public sealed class LocalizedLabel : Behaviour
{
    public string Term = "";
    public string Fallback = "";
    [NoClone] Action? m_refresh;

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

    public void Refresh()
    {
        if (GetComponent<Label>() is { } label) label.Text = LocaHelper.GetTerm(Term, Fallback.Length > 0 ? Fallback : Term);
    }
}
