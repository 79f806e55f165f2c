namespace Bastionfray.Backend.Core.Contracts;

/// <summary>An e-mail code login that can also have the server mail the code of a link.</summary>
public interface IEmailCodeLinkSender : INakamaAuthenticator
{
    /// <summary>Asks the server to mail a link code for the current account.</summary>
    Task RequestLinkCodeAsync(IAccountClient accountClient, string email, CancellationToken cancellationToken = default);
}
