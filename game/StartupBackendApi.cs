using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Online.Login;

namespace Bastionfray.Game;

/// <summary>The login as the loading sequence's cloud road sees it: one run, joined, answered at its first failure.</summary>
internal sealed class StartupBackendApi(BackendLogin login) : IBackendApi
{
    public string? UserId => login.UserId;

    public bool IsLoggedIn => login.IsLoggedIn;

    public async Task<BackendInitResult> InitializeAsync(CancellationToken cancellationToken)
    {
        NakamaInitEventArgs result = await login.LogInAsync(cancellationToken);
        return new BackendInitResult(result.IsSuccess, result.ErrorMessage ?? result.Result.ToString());
    }
}
