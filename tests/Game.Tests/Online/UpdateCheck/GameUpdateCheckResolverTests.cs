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
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    readonly GameFixture m_Game = new();
    readonly IDisposable m_Scope = DevozoVezarServices.UseIsolatedScope();
    readonly ScriptedUrlOpener m_Opener = new();

    public GameUpdateCheckResolverTests()
    {
        Devices.UrlOpener = m_Opener;
        OnlinePlatform.Install();
    }

    public void Dispose()
    {
        m_Scope.Dispose();
        m_Game.Dispose();
    }

    static Task<UpdateCheckResolution> AskFromAWorker(UpdateCheckAction action, CancellationToken token = default)
    {
        Task<UpdateCheckResolution>? asked = null;
        var worker = new Thread(() => asked = GameUpdateCheckResolver.Instance.Resolve(new UpdateCheckResponse { Action = action, UpdateUrl = StoreUrl }, token));
        worker.Start();
        Assert.True(worker.Join(Bound));
        return asked!;
    }

    [Fact]
    public void ARequiredUpdateWhileAskedAboutARecommendedOne_AnswersTheFirstProceed_AndACancelledQuestionLeavesTheWall()
    {
        var prompt = new UpdatePrompt(m_Game.Services);
        m_Game.Services.Set<IUpdatePrompt>(prompt);
        using var cancel = new CancellationTokenSource();

        Task<UpdateCheckResolution> recommended = AskFromAWorker(UpdateCheckAction.Recommend, cancel.Token);
        Assert.False(prompt.IsShowing);
        m_Game.Frame();
        Assert.True(prompt.IsShowing && !prompt.IsRequired);

        Task<UpdateCheckResolution> required = AskFromAWorker(UpdateCheckAction.Force, cancel.Token);
        m_Game.Frame();
        Assert.True(SpinWait.SpinUntil(() => recommended.IsCompleted, Bound));
        Assert.Equal(UpdateCheckResolution.Proceed, recommended.FinishedResult());
        Assert.True(prompt.IsRequired);

        cancel.Cancel();
        m_Game.Frame();
        Assert.True(SpinWait.SpinUntil(() => required.IsCompleted, Bound));
        Assert.True(required.IsCanceled);
        Assert.True(prompt.IsRequired);
        Assert.Empty(m_Opener.Opened);
    }

    [Fact]
    public void ACancelledRecommendedQuestion_TakesItsPromptAway()
    {
        var prompt = new UpdatePrompt(m_Game.Services);
        m_Game.Services.Set<IUpdatePrompt>(prompt);
        using var cancel = new CancellationTokenSource();
        Task<UpdateCheckResolution> asked = AskFromAWorker(UpdateCheckAction.Recommend, cancel.Token);
        m_Game.Frame();

        cancel.Cancel();
        m_Game.Frame();

        Assert.True(SpinWait.SpinUntil(() => asked.IsCompleted, Bound));
        Assert.True(asked.IsCanceled);
        Assert.False(prompt.IsShowing);
    }

    [Theory]
    [InlineData(UpdateCheckAction.Force, UpdateCheckResolution.Block)]
    [InlineData(UpdateCheckAction.Recommend, UpdateCheckResolution.Proceed)]
    public void WithoutAPromptInTheGame_TheStorePageOpensAtOnce_AndTheAnswerFollowsTheAction(UpdateCheckAction action, UpdateCheckResolution expected)
    {
        Task<UpdateCheckResolution> asked = AskFromAWorker(action);
        m_Game.Frame();

        Assert.True(SpinWait.SpinUntil(() => asked.IsCompleted, Bound));
        Assert.Equal(expected, asked.FinishedResult());
        Assert.Equal([StoreUrl], m_Opener.Opened);
        Assert.Contains("This game has no update prompt; the update address is opened without asking.", m_Game.Warnings);
    }
}
