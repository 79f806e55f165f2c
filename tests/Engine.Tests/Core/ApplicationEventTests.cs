using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;

namespace Bastionfray.Engine.Tests.Core;

public sealed class ApplicationEventTests
{
    sealed class Listener : Behaviour
    {
        public static readonly List<string> Heard = new();
        protected override void OnApplicationPause(bool paused) => Heard.Add("pause " + paused);
        protected override void OnApplicationFocus(bool focused) => Heard.Add("focus " + focused);
        protected override void OnApplicationQuit() => Heard.Add("quit");
    }

    [Fact]
    public void PauseFocusAndQuit_ReachEnabledBehaviours_ThenTheApplicationEvents()
    {
        Listener.Heard.Clear();
        var engine = new EngineFixture();
        var listener = new SceneObject("l").AddComponent<Listener>();
        var off = new SceneObject("off").AddComponent<Listener>();
        off.Enabled = false;
        Application.Quitting += () => Listener.Heard.Add("quitting event");
        Application.Quit();
        Assert.True(engine.Host.QuitRequested);

        engine.Host.SetPaused(true);
        engine.Host.SetPaused(true);   // no repeat
        engine.Host.SetFocused(false);
        engine.Host.SetPaused(false);
        engine.Dispose();

        Assert.Equal(["pause True", "focus False", "pause False", "quit", "quitting event"], Listener.Heard);
        Assert.False(listener.IsAlive);
    }

    // Asks to quit at the frames it is told, and counts the frames it saw.
    sealed class Quitter : Behaviour
    {
        public int[] QuitAt = [];
        public int Frames;
        protected override void Update()
        {
            if (QuitAt.Contains(++Frames)) Application.Quit();
        }
    }

    [Theory]
    [InlineData(true, 30)]    // held at the first request, ended by the second
    [InlineData(false, 3)]    // not held: the first request ends the run
    public void AQuitTheGameHolds_RunsOnUntilTheNextRequest_AndTheHoldIsAskedOnce(bool holds, int framesRun)
    {
        using var engine = new EngineFixture();
        int asked = 0;
        Application.QuitHold = () =>
        {
            asked++;
            return holds;
        };
        Quitter quitter = new SceneObject("q").AddComponent<Quitter>();
        quitter.QuitAt = [3, 30];

        Assert.Equal(0, engine.Host.Run());

        Assert.Equal((1, framesRun), (asked, quitter.Frames));
    }

    sealed class PauseOnly : Behaviour
    {
        protected override void OnApplicationPause(bool paused) { }
    }

    sealed class FocusOnly : Behaviour
    {
        protected override void OnApplicationFocus(bool focused) { }
    }

    sealed class UpdateWithOverload : Behaviour
    {
        protected override void Update() { }
        public void Update(float seconds) { }
    }

    [Theory]
    [InlineData(typeof(PauseOnly), false, true)]
    [InlineData(typeof(FocusOnly), false, true)]
    [InlineData(typeof(UpdateWithOverload), true, false)]   // an overload of the same name is not mistaken for the callback
    public void Callbacks_are_found_by_their_own_signature(Type type, bool update, bool appCallbacks)
    {
        BehaviourTraits traits = BehaviourTraits.Of(type);
        Assert.Equal(update, traits.HasUpdate);
        Assert.Equal(appCallbacks, traits.HasAppCallbacks);
    }
}
