using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;
using Bastionfray.Game.Core.Ports.Screens;

namespace Bastionfray.Game.Online.UpdateCheck;

/// <summary>
/// The game's answer to the server's update check. A recommended update asks the player in the
/// update prompt and goes on whichever they choose; a required one puts up the wall, which stays
/// and answers Block. "Update" opens the store address through the platform's URL opener, with the
/// same checks as the backend's own resolver. The backend asks from any thread: the prompt is shown
/// on the main thread of the world whose start-up asked, and the answer comes when the player chooses.
/// </summary>
internal sealed class GameUpdateCheckResolver : IUpdateCheckResolver
{
    /// <summary>One object for every registration, so registering again changes nothing.</summary>
    public static GameUpdateCheckResolver Instance { get; } = new();

    GameUpdateCheckResolver()
    {
    }

    public Task<UpdateCheckResolution> Resolve(UpdateCheckResponse? response, CancellationToken cancellationToken = default)
    {
        if (response is null || response.Action == UpdateCheckAction.None) return Task.FromResult(UpdateCheckResolution.Proceed);
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled<UpdateCheckResolution>(cancellationToken);

        var request = new Request(response, StoreOpener());
        World world = World.OfThisFlow;
        MainThread.Run(() => Present(world, request));
        if (cancellationToken.CanBeCanceled)
        {
            CancellationTokenRegistration registration = cancellationToken.Register(() =>
            {
                if (request.Answer.TrySetCanceled(cancellationToken)) MainThread.Run(() => Withdraw(world, request));
            });
            request.Answer.Task.ContinueWith(_ => registration.Dispose(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        return request.Answer.Task;
    }

    static OpenUrlUpdateCheckResolver StoreOpener() =>
        DevozoVezarServices.TryGet(out Backend.Core.Platform.IUrlOpener? opener) && opener is not null ? new OpenUrlUpdateCheckResolver(opener) : new OpenUrlUpdateCheckResolver();

    static void Present(World world, Request request)
    {
        if (request.Answer.Task.IsCompleted) return;
        (IUpdatePrompt? shown, Pending pending) = QuestionsOf(world);
        if (shown is not { } prompt)
        {
            Log.Warning("This game has no update prompt; the update address is opened without asking.");
            request.Answer.TrySetResult(request.OpenStore());
            return;
        }
        // One request on screen at a time: the one it replaces gets the answer its own prompt would have given.
        pending.Current?.Answer.TrySetResult(pending.Current.Required ? UpdateCheckResolution.Block : UpdateCheckResolution.Proceed);
        pending.Current = request;
        Log.Info(request.Required ? "Update required: the update wall is up." : "Update available: the player is asked.");
        prompt.Show(request.Required,
            onUpdate: () =>
            {
                request.Answer.TrySetResult(request.OpenStore());
                if (!request.Required) Finish(prompt, pending, request);
            },
            onLater: () =>
            {
                request.Answer.TrySetResult(UpdateCheckResolution.Proceed);
                Finish(null, pending, request);
            });
    }

    static void Finish(IUpdatePrompt? prompt, Pending pending, Request request)
    {
        prompt?.CloseRecommended();
        if (ReferenceEquals(pending.Current, request)) pending.Current = null;
    }

    /// <summary>A cancelled question takes its recommended prompt away; a wall stays.</summary>
    static void Withdraw(World world, Request request)
    {
        (IUpdatePrompt? prompt, Pending pending) = QuestionsOf(world);
        if (!ReferenceEquals(pending.Current, request)) return;
        pending.Current = null;
        prompt?.CloseRecommended();
    }

    /// <summary>The asking world's prompt, and the request it shows.</summary>
    static (IUpdatePrompt? Prompt, Pending Pending) QuestionsOf(World world) => (world.Services.Get<IUpdatePrompt>(), WorldState<Pending>.Of(world).Value);

    sealed class Request(UpdateCheckResponse response, OpenUrlUpdateCheckResolver store)
    {
        public TaskCompletionSource<UpdateCheckResolution> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        // An action this build does not know counts as required: a damaged answer never lets an old version through.
        public bool Required { get; } = response.Action != UpdateCheckAction.Recommend;

        /// <summary>Opens the store page (checked as the backend's resolver checks it): Block for a required update, else Proceed.</summary>
        public UpdateCheckResolution OpenStore()
        {
            store.Resolve(response);
            return Required ? UpdateCheckResolution.Block : UpdateCheckResolution.Proceed;
        }
    }

    sealed class Pending
    {
        public Request? Current { get; set; }
    }
}
