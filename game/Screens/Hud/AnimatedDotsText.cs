using System.Collections;
using System.Text;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>A phrase followed by dots that appear one by one on real time; the hidden dots keep their place.</summary>
public sealed class AnimatedDotsText : Behaviour
{
    public string phraseKey = "TryingToReconnect";
    public int maxDots = 3;
    public float stepDuration = 0.4f;

    [NoClone] Label? m_text;
    [NoClone] readonly StringBuilder m_builder = new();
    [NoClone] Routine? m_routine;
    [NoClone] Action? m_onLanguage;

    /// <summary>The phrase with <paramref name="visible"/> of <paramref name="maxDots"/> dots shown.</summary>
    public static string Compose(StringBuilder builder, string phrase, int maxDots, int visible)
    {
        builder.Clear().Append(phrase);
        for (int i = 0; i < maxDots; i++)
        {
            if (i == visible) builder.Append("<alpha=#00>");
            builder.Append(" .");
        }
        return builder.ToString();
    }

    protected override void OnEnable()
    {
        m_text ??= GetComponent<Label>();
        m_onLanguage ??= Restart;
        LocaHelper.Store.CurrentLanguageChanged -= m_onLanguage;
        LocaHelper.Store.CurrentLanguageChanged += m_onLanguage;
        Restart();
    }

    protected override void OnDisable()
    {
        if (m_onLanguage is not null) LocaHelper.Store.CurrentLanguageChanged -= m_onLanguage;
        if (m_routine is not null) StopRoutine(m_routine);
        m_routine = null;
    }

    void Restart()
    {
        if (m_routine is not null) StopRoutine(m_routine);
        m_routine = StartRoutine(Dots(LocaHelper.GetPhrase(phraseKey)));
    }

    IEnumerator Dots(string phrase)
    {
        int visible = 0;
        while (true)
        {
            if (m_text is not null) m_text.Text = Compose(m_builder, phrase, maxDots, visible);
            yield return new WaitForSecondsRealtime(stepDuration);
            visible = (visible + 1) % (maxDots + 1);
        }
    }
}
