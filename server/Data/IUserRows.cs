using System.Data.Common;

namespace Bastionfray.Server.Data;

/// <summary>
/// A service family that keeps rows per user. Deleting or merging away an account removes them in the
/// same transaction as the account, so no row outlives its user.
/// </summary>
internal interface IUserRows
{
    Task DeleteUserAsync(DbConnection connection, DbTransaction transaction, string userId);

    /// <summary>
    /// Before a merge removes the merged-away user: carries into the surviving user what was bought and
    /// what the server granted, and keeps aside (<see cref="UserMerge.KeepAsideAsync(string[])"/>) what
    /// cannot be combined, so that the deletion that follows loses nothing the player held.
    /// </summary>
    Task MergeUserAsync(UserMerge merge);

    /// <summary>
    /// An operator brings back what a merge kept aside of this family (<see cref="MergeBringBack.SwapAsync"/>): the rows
    /// kept aside take the place of the surviving user's, which are kept aside in their turn; what was bought stays.
    /// </summary>
    Task BringBackAsync(MergeBringBack back);
}
