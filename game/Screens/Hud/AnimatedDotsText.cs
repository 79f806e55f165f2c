/*
 * Rewrites a label's text on a timer for as long as the component is enabled. OnEnable finds the
 * label, subscribes to language changes and calls Restart, which starts the Dots routine; that
 * routine asks Compose for the text of each step. The routine keeps the phrase it was started
 * with, so a language change has to go through Restart to fetch the new one.
 */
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

    [NoClone] Label? _text;
    [NoClone] readonly StringBuilder _builder = new();
    [NoClone] Routine? _routine;
    [NoClone] Action? _onLanguage;

    /// <summary>The phrase with <paramref name="visible"/> of <paramref name="maxDots"/> dots shown.</summary>
    public static string Compose(StringBuilder builder, string phrase, int maxDots, int visible)
    {
        builder.Clear().Append(phrase);
        for (int i = 0; i < maxDots; i++)
        {
            // The tag turns the rest transparent but leaves it in the layout. With maxDots 3 and
            // visible 1, one dot comes before the tag and two after it; with visible 3 no tag is
            // written.
            if (i == visible) builder.Append("<alpha=#00>");
            builder.Append(" .");
        }
        return builder.ToString();
    }

    protected override void OnEnable()
    {
        _text ??= GetComponent<Label>();
        _onLanguage ??= Restart;
        // Removing the cached delegate before adding it keeps a single subscription.
        LocaHelper.Store.CurrentLanguageChanged -= _onLanguage;
        LocaHelper.Store.CurrentLanguageChanged += _onLanguage;
        Restart();
    }

    protected override void OnDisable()
    {
        if (_onLanguage is not null) LocaHelper.Store.CurrentLanguageChanged -= _onLanguage;
        if (_routine is not null) StopRoutine(_routine);
        _routine = null;
    }

    void Restart()
    {
        if (_routine is not null) StopRoutine(_routine);
        _routine = StartRoutine(Dots(LocaHelper.GetPhrase(phraseKey)));
    }

    IEnumerator Dots(string phrase)
    {
        int visible = 0;
        while (true)
        {
            if (_text is not null) _text.Text = Compose(_builder, phrase, maxDots, visible);
            yield return new WaitForSecondsRealtime(stepDuration);
            // With maxDots 3 this runs 0, 1, 2, 3, 0.
            visible = (visible + 1) % (maxDots + 1);
        }
    }
}
