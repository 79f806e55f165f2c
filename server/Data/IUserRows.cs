using System.Data.Common;

namespace Bastionfray.Server.Data;

/// <summary>
/// A service family that keeps rows per user. Deleting or merging away an account removes them in the
/// same transaction as the account, so no row outlives its user.
/// </summary>
internal interface IUserRows
{
    Task DeleteUserAsync(DbConnection connection, DbTransaction transaction, string userId);

    /// <summary>Before a merge removes <paramref name="fromUserId"/>: keeps whatever of its rows must not be lost with it, under the surviving user.</summary>
    Task SetAsideMergedUserAsync(DbConnection connection, DbTransaction transaction, string fromUserId, string intoUserId, long nowUnix) => Task.CompletedTask;
}
