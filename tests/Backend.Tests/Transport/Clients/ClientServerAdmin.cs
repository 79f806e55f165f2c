using Bastionfray.Backend.Core.Model;
using Bastionfray.Server.Hosting.Composition;

namespace Bastionfray.Backend.Tests.Transport.Clients;

internal static class ClientServerAdmin
{
    /// <summary>Makes the connection's session an admin session acting as its own user, as the operator's tool issues it.</summary>
    public static async Task ActAsAdminAsync(this ClientServer server)
    {
        using var bounded = new CancellationTokenSource(ClientServer.Bound);
        string token = await ServerAdmin.IssueTokenAsync(server.Server.Options, TimeSpan.FromHours(1), bounded.Token, server.UserId);
        server.Client.Session.Current = new Session { Token = token, UserId = server.UserId };
    }
}
