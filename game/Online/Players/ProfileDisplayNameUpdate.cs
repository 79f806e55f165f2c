using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Game.Core.Ports.Screens;

namespace Bastionfray.Game.Online.Players;

/// <summary>Renames the player's public profile through the backend's profile service, when the backend runs.</summary>
internal sealed class ProfileDisplayNameUpdate : IDisplayNameUpdate
{
    public const string InvalidDisplayNameTerm = "DisplayNameRefusedInvalid";
    public const string InvalidCountryCodeTerm = "DisplayNameRefusedCountry";

    readonly Func<IPlayerProfileService?> _profiles;

    /// <param name="profiles">The backend's profile service while the backend runs, else none.</param>
    public ProfileDisplayNameUpdate(Func<IPlayerProfileService?> profiles) => _profiles = profiles;

    public async Task<DisplayNameUpdateResult> UpdateDisplayNameAsync(string name)
    {
        if (_profiles() is not { IsReady: true } profiles) return DisplayNameUpdateResult.Unavailable;
        Result<UpdatePlayerProfileResponse?, PlayerProfileError> answer = await profiles.UpdatePlayerProfileAsync(name, null, null, null, null, null);
        if (!answer.IsSuccess || answer.Value is not { } response) return DisplayNameUpdateResult.Unavailable;
        return response.Result switch
        {
            UpdatePlayerProfileResult.Success => DisplayNameUpdateResult.Accepted,
            UpdatePlayerProfileResult.InvalidCountryCode => DisplayNameUpdateResult.Refused(InvalidCountryCodeTerm),
            _ => DisplayNameUpdateResult.Refused(InvalidDisplayNameTerm),
        };
    }
}
