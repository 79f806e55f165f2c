#if DEBUG
using System.Collections;
using Bastionfray.Engine;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.Screens.Menu;

/// <summary>
/// Debug builds: with BASTIONFRAY_SCRIPTED_MATCH=1, starts a match from the main menu once loading
/// has completed and the menu's start-up sequence is done, as its play button would, so that a run
/// can be stopped in the middle of a match.
/// </summary>
public sealed class ScriptedMatchStart : Behaviour
{
    public const string Variable = "BASTIONFRAY_SCRIPTED_MATCH";

    public static void AttachWhenAsked(SceneObject root)
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1" || root.GetComponent<ScriptedMatchStart>() is not null) return;
        root.AddComponent<ScriptedMatchStart>();
    }

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        while (!LoadingManager.IsLoadingComplete || World.Services.Get<IUiDirector>() is not { IsInMainMenu: true }
               || SequenceManager.Instance is { IsStartupSequenceRunning: true }) yield return null;
        yield return new WaitForSecondsRealtime(1f);
        Log.Info("Scripted match start.");
        OWKEventManager.TriggerEvent(EventName.StartMatch);
    }
}
#endif
