/*
 * Checks small contract types that carry backend results: default messages, enum aliases, derived
 * flags, value equality and factory methods. The tests build values directly and read them back,
 * with no services or shared state, so they can run in any order.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Tests.Core.Contracts;

public sealed class ContractRecordsTests
{
    /// <summary>
    /// A null, empty or whitespace message on a failure is replaced by the result's own text, while
    /// a given one such as "timed out" is kept. Cancelled has no default and stays null. The
    /// undefined value 9 falls through to a general message that contains the number.
    /// </summary>
    [Theory]
    [InlineData(NakamaInitResult.ConnectionFailed, "   ", "Failed to connect to the Nakama server.")]
    [InlineData(NakamaInitResult.SettingsNotFound, null, "Nakama settings asset not found in Resources.")]
    [InlineData(NakamaInitResult.AuthenticationFailed, "", "Authentication with the Nakama server failed.")]
    [InlineData(NakamaInitResult.UpdateRequired, null, "An application update is required before initialization can proceed.")]
    [InlineData(NakamaInitResult.Cancelled, null, null)]
    [InlineData(NakamaInitResult.Success, "kept", "kept")]
    [InlineData(NakamaInitResult.ConnectionFailed, "timed out", "timed out")]
    [InlineData((NakamaInitResult)9, null, "Nakama initialization failed: 9")]
    public void InitEventArgs_FillsTheResultsOwnMessage_OnlyWhenAFailureCameWithoutOne(NakamaInitResult result, string? given, string? expected)
    {
        var args = new NakamaInitEventArgs(result, NakamaEnvironment.Development, errorMessage: given);

        Assert.Equal(expected, args.ErrorMessage);
        Assert.Equal(result == NakamaInitResult.Success, args.IsSuccess);
    }

    [Fact]
    public void LoginTypes_KeepTheirAliases_AndForEmailIsEmailPassword()
    {
        // Aliases share one numeric value, so either name compares equal, and a switch can't list
        // both as separate cases.
        Assert.Equal(NakamaLoginType.EmailPassword, NakamaLoginType.Email);
        Assert.Equal(NakamaLoginType.GooglePlayGames, NakamaLoginType.Google);
        // The number itself is pinned, so reordering the enum members would fail here.
        Assert.Equal(2, (int)NakamaAuthenticatorInfo.ForEmail("a@b.c", "pw").LoginType);
        Assert.Equal(NakamaAuthenticatorIds.GooglePlayGames, NakamaAuthenticatorIds.Google);
        // Missing user info is accepted: the id and token come back null, and the requested login
        // type is kept.
        NakamaAuthenticatorInfo fromNothing = NakamaAuthenticatorInfo.FromUserAuthInfo(null, NakamaLoginType.GoogleSignIn);
        Assert.Equal((null, null, NakamaLoginType.GoogleSignIn), (fromNothing.UserId, fromNothing.Token, fromNothing.LoginType));
    }

    /// <summary>
    /// Either cause is enough. In the first case the account changed; in the third it did not, but
    /// the group is linked other than through the intended provider. The second has neither, so no
    /// attention is needed.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, false, true)]
    public void ProviderTransition_RequiresAttention_OnAMismatchOrAChangedAccount(bool groupLinked, bool viaIntended, bool accountChanged, bool attention)
    {
        var info = new ProviderTransitionInfo(AuthIdentityGroup.Google, NakamaLoginType.GoogleSignIn, null, groupLinked, viaIntended, accountChanged);

        Assert.Equal(attention, info.RequiresAttention);
        // No linked providers were passed, yet the property gives an empty collection rather than
        // null.
        Assert.Empty(info.LinkedVia);
    }

    [Fact]
    public void FcmStatus_CannotReceivePushWithoutARegisteredToken_AndComparesTokensOrdinally()
    {
        var status = new FcmStatus(true, true, false, "tok");

        // Readiness and a token are not enough; the token must also be registered.
        Assert.False(status.CanReceivePush);
        // The text tells whether a token exists but does not print the token itself.
        Assert.Equal("IsReady=True HasToken=True IsTokenRegistered=False CanReceivePush=False", status.ToString());
        Assert.Equal(status, new FcmStatus(true, true, false, "tok"));
        Assert.NotEqual(status, new FcmStatus(true, true, false, "TOK"));
        // A default struct equals one built from false flags and a null token, so an unset status
        // reads as not ready.
        Assert.Equal(new FcmStatus(false, false, false, null), default);
    }

    [Fact]
    public void LinkedProviders_CollapseDuplicates_AndTheEmptySnapshotLinksNothing()
    {
        // The repeated provider is stored once, and a null group collection becomes an empty one.
        var snapshot = new LinkedProvidersSnapshot([NakamaLoginType.Device, NakamaLoginType.Device], null);

        Assert.Equal([NakamaLoginType.Device], snapshot.Providers);
        Assert.Empty(snapshot.LinkedGroups);
        Assert.All(Enum.GetValues<NakamaLoginType>(), t => Assert.False(LinkedProvidersSnapshot.Empty.IsLinked(t)));
    }

    [Theory]
    [InlineData(true, "Sticky Device Id is missing")]
    [InlineData(false, "Non-sticky Device Id is missing")]
    public void MissingDeviceId_NamesWhichId(bool sticky, string message)
    {
        var e = new MissingDeviceIdException(sticky, "deviceId");

        // The exception carries a parameter name, which is appended to its message, so only the
        // start is compared.
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
        Assert.Equal("deviceId", e.ParamName);
    }

    [Fact]
    public void MergeAndLinkResults_FactoriesSetTheirStatus()
    {
        // Cancelled can be called with or without a message; either way it is a failure.
        Assert.Equal((false, AccountMergeOption.Cancel, MergeFailureReason.Cancelled), (AccountMergeResult.Cancelled("no").Success, AccountMergeResult.Cancelled().Option, AccountMergeResult.Cancelled().FailureReason));
        Assert.Equal((LinkOrMergeStatus.Aborted, AccountConflictChoice.Abort), (LinkOrMergeResult.Aborted().Status, LinkOrMergeResult.Aborted().Choice));
        Assert.True(GoogleMigrationResult.Migrated(NakamaLoginType.GooglePlayGames, NakamaLoginType.GoogleSignIn, true).DidMigrate);
        // A deferred migration reports the account as unchanged, since no switch has taken place.
        Assert.False(GoogleMigrationResult.Deferred(NakamaLoginType.GooglePlayGames, NakamaLoginType.GoogleSignIn).AccountChanged);
    }
}
