/*
 * Declares the handler signatures for login, account-link, migration and logout events. The void
 * ones give the raiser nothing to await, while the Task ones return work it can wait for. Invoking
 * a Task delegate with several handlers returns only the last one's task, so awaiting them all
 * means walking the invocation list.
 */
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Core.Contracts;

public delegate void OnInitFinishedDelegate();

public delegate void OnAuthenticationCompletedDelegate(string userId, bool recovered);

public delegate void OnAuthenticationFailedDelegate(string error);

public delegate void OnAccountLinkedDelegate(LinkResult result);

public delegate void OnAccountUnlinkedDelegate(bool success);

public delegate void OnAccountMergedDelegate(AccountMergeOption option);

public delegate void OnLegacyMigrationAttemptedDelegate(LegacyMigrationDiagnostics attempt);

/// <param name="sessionToken">The cancellation token of the user's post-authentication scope.</param>
public delegate Task OnPostAuthenticationDelegate(string userId, bool recovered, CancellationToken sessionToken);

public delegate Task OnPreLogoutDelegate(CancellationToken cancellationToken);

public delegate Task OnLogoutDelegate();

public delegate Task OnClearLocalDataDelegate();

public delegate void OnSessionRecoveryFailedDelegate(string reason);
