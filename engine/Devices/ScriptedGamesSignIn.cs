namespace Bastionfray.Engine.Devices;

/// <summary>A sign-in a test scripts: what the sign-in answers, which id and credential it gives, and what was asked.</summary>
public sealed class ScriptedGamesSignIn : IGamesSignIn
{
    public bool FailActivation { get; set; }
    public bool IsAuthenticated { get; set; }
    public SignInStatus Status { get; set; } = SignInStatus.Success;

    /// <summary>False leaves the sign-in's callback uncalled, as a player who never answers.</summary>
    public bool AnswerSignIn { get; set; } = true;

    public string UserId { get; set; } = "scripted-player";
    public Func<string?> Credential { get; set; } = () => "scripted-credential";
    public int SignIns { get; private set; }
    public int CredentialRequests { get; private set; }

    public void Activate()
    {
        if (FailActivation) throw new InvalidOperationException("The sign-in is not available.");
    }

    public void ManuallyAuthenticate(Action<SignInStatus> callback)
    {
        SignIns++;
        if (!AnswerSignIn) return;
        if (Status == SignInStatus.Success) IsAuthenticated = true;
        callback(Status);
    }

    public void RequestServerSideAccess(bool forceRefreshToken, Action<string?> callback)
    {
        CredentialRequests++;
        callback(Credential());
    }

    public string GetUserId() => IsAuthenticated ? UserId : "";
}
