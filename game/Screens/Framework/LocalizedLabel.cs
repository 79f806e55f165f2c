using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>A label showing one localisation term ("{0}", "{1}", ... filled from <see cref="Args"/>), drawn again
/// whenever the language changes, or the term or its arguments are set, while it is enabled.</summary>
public sealed class LocalizedLabel : Behaviour
{
    string _term = "", _fallback = "";
    string[]? _args;
    [NoClone] Action? _refresh;

    public string Term { get => _term; set { _term = value ?? ""; RefreshIfEnabled(); } }
    public string Fallback { get => _fallback; set { _fallback = value ?? ""; RefreshIfEnabled(); } }
    public string[]? Args { get => _args; set { _args = value; RefreshIfEnabled(); } }

    protected override void OnEnable()
    {
        _refresh ??= Refresh;
        LocaHelper.Store.CurrentLanguageChanged -= _refresh;
        LocaHelper.Store.CurrentLanguageChanged += _refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_refresh is not null) LocaHelper.Store.CurrentLanguageChanged -= _refresh;
    }

    void RefreshIfEnabled()
    {
        if (IsActiveAndEnabled) Refresh();
    }

    public void Refresh()
    {
        if (_term.Length == 0) return;
        if (GetComponent<Label>() is { } label) label.Text = LocaHelper.ApplyArgs(LocaHelper.GetTerm(_term, _fallback.Length > 0 ? _fallback : _term), _args);
    }
}
