using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Threading;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Online.Platform;
using Bastionfray.Game.Online.UpdateCheck;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Tests.Online.UpdateCheck;

/// <summary>The resolver's questions as the backend asks them, from a worker thread, with the prompt on the test's (main) thread.</summary>
public sealed class GameUpdateCheckResolverTests : IDisposable
{
    const string StoreUrl = "https://store.example/bastionfray";
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    readonly GameFixture _game = new();
    readonly IDisposable _scope = DevozoVezarServices.UseIsolatedScope();
    readonly ScriptedUrlOpener _opener = new();

    public GameUpdateCheckResolverTests()
    {
        Devices.UrlOpener = _opener;
        OnlinePlatform.Install();
    }

    public void Dispose()
    {
        _scope.Dispose();
        _game.Dispose();
    }

    static Task<UpdateCheckResolution> AskFromAWorker(UpdateCheckAction action, CancellationToken token = default)
    {
        Task<UpdateCheckResolution>? asked = null;
        var worker = new Thread(() => asked = GameUpdateCheckResolver.Instance.Resolve(new UpdateCheckResponse { Action = action, UpdateUrl = StoreUrl }, token));
        worker.Start();
        Assert.True(worker.Join(s_bound));
        return asked!;
    }

    [Fact]
    public void ARequiredUpdateWhileAskedAboutARecommendedOne_AnswersTheFirstProceed_AndACancelledQuestionLeavesTheWall()
    {
        var prompt = new UpdatePrompt(_game.Services);
        _game.Services.Set<IUpdatePrompt>(prompt);
        using var cancel = new CancellationTokenSource();

        Task<UpdateCheckResolution> recommended = AskFromAWorker(UpdateCheckAction.Recommend, cancel.Token);
        Assert.False(prompt.IsShowing);
        _game.Frame();
        Assert.True(prompt.IsShowing && !prompt.IsRequired);

        Task<UpdateCheckResolution> required = AskFromAWorker(UpdateCheckAction.Force, cancel.Token);
        _game.Frame();
        Assert.True(SpinWait.SpinUntil(() => recommended.IsCompleted, s_bound));
        Assert.Equal(UpdateCheckResolution.Proceed, recommended.FinishedResult());
        Assert.True(prompt.IsRequired);

        cancel.Cancel();
        _game.Frame();
        Assert.True(SpinWait.SpinUntil(() => required.IsCompleted, s_bound));
        Assert.True(required.IsCanceled);
        Assert.True(prompt.IsRequired);
        Assert.Empty(_opener.Opened);
    }

    [Fact]
    public void ACancelledRecommendedQuestion_TakesItsPromptAway()
    {
        var prompt = new UpdatePrompt(_game.Services);
        _game.Services.Set<IUpdatePrompt>(prompt);
        using var cancel = new CancellationTokenSource();
        Task<UpdateCheckResolution> asked = AskFromAWorker(UpdateCheckAction.Recommend, cancel.Token);
        _game.Frame();

        cancel.Cancel();
        _game.Frame();

        Assert.True(SpinWait.SpinUntil(() => asked.IsCompleted, s_bound));
        Assert.True(asked.IsCanceled);
        Assert.False(prompt.IsShowing);
    }

    [Theory]
    [InlineData(UpdateCheckAction.Force, UpdateCheckResolution.Block)]
    [InlineData(UpdateCheckAction.Recommend, UpdateCheckResolution.Proceed)]
    public void WithoutAPromptInTheGame_TheStorePageOpensAtOnce_AndTheAnswerFollowsTheAction(UpdateCheckAction action, UpdateCheckResolution expected)
    {
        Task<UpdateCheckResolution> asked = AskFromAWorker(action);
        _game.Frame();

        Assert.True(SpinWait.SpinUntil(() => asked.IsCompleted, s_bound));
        Assert.Equal(expected, asked.FinishedResult());
        Assert.Equal([StoreUrl], _opener.Opened);
        Assert.Contains("This game has no update prompt; the update address is opened without asking.", _game.Warnings);
    }
}
