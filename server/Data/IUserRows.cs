using System.Data.Common;

namespace Bastionfray.Server.Data;

/// <summary>
/// A service family that keeps rows per user. Deleting or merging away an account removes them in the
/// same transaction as the account, so no row outlives its user.
/// </summary>
internal interface IUserRows
{
    Task DeleteUserAsync(DbConnection connection, DbTransaction transaction, string userId);
}
