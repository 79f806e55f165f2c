/*
 * Drives the account panel: each button starts an async step against the account links service,
 * and its outcome becomes a message and a refreshed status. Link, unlink and send-code steps go
 * through RunAsync, which lets one run at a time and turns exceptions into a message. Linking
 * passes this panel along as the prompts object, so the service can ask for a code or a choice of
 * progress while the step is still awaiting it. Each prompt hands out a task that the prompt's
 * buttons, hiding the panel or cancellation complete. ShowView stores the latest view, which the
 * unlink step reads again.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Accounts;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Menu.Settings;

/// <summary>
/// The account panel: shows what is linked, sends the e-mail code and links the address with it,
/// links the games sign-in, unlinks (never the last way to log in), and asks the player for a fresh
/// code or for the progress to keep when the identity is already another account's.
/// </summary>
public sealed class AccountLinkingUI : Behaviour, IAccountLinkPrompts
{
    [Needs] readonly ServiceRef<IAccountLinks> _accountLinks = default;

    public Label? StatusLabel;
    public Label? MessageLabel;
    public Label? CodePromptLabel;
    public Label? PassNoteLabel;
    public InputField? EmailField;
    public InputField? CodeField;
    public InputField? CodePromptField;
    public Button? SendCodeButton;
    public Button? LinkButton;
    public Button? GamesSignInButton;
    public Button? UnlinkEmailButton;
    public Button? UnlinkGamesButton;
    public Button? KeepThisButton;
    public Button? SwitchButton;
    public Button? ConflictCancelButton;
    public Button? CodePromptConfirm;
    public Button? CodePromptCancel;
    public SceneObject? CodePrompt;
    public SceneObject? ConflictPanel;
    [NoClone] public Label[]? ThisValues;
    [NoClone] public Label[]? OtherValues;

    /// <summary>Called after the player switched to the other account's progress, so the screen can make way for it.</summary>
    [NoClone] public Action? OnSwitchedAccount;

    /// <summary>
    /// Set when the code prompt opens and taken back to null by AnswerCode. Close reads it, like
    /// _choice, to tell whether a prompt still holds the running step.
    /// </summary>
    [NoClone] TaskCompletionSource<string>? _code;
    [NoClone] TaskCompletionSource<AccountKeepChoice>? _choice;
    [NoClone] LinkedAccountsView _view = LinkedAccountsView.Offline;
    [NoClone] bool _busy;

    const string GamesNotAvailable = "Signing in with a games account is not available here.";

    IAccountLinks? Links => _accountLinks.Value;

    public LinkedAccountsView View => _view;

    /// <summary>A link, an unlink or a choice is under way.</summary>
    public bool IsBusy => _busy;

    protected override void Awake()
    {
        // Rows are looked up by name, This0, This1 and so on, and kept in that order because Fill
        // addresses them by index. A row missing from the template throws here, whereas Wire skips
        // a missing button.
        ThisValues = [.. Enumerable.Range(0, AccountTemplate.ChoiceRows).Select(i => UIPanel.FindDescendant(SceneObject, "This" + i)!.GetComponent<Label>()!)];
        OtherValues = [.. Enumerable.Range(0, AccountTemplate.ChoiceRows).Select(i => UIPanel.FindDescendant(SceneObject, "Other" + i)!.GetComponent<Label>()!)];
        Wire("BTN_AccountClose", Close);
        Wire("BTN_SendCode", () => _ = SendCodeAsync());
        Wire("BTN_LinkEmail", () => _ = LinkEmailAsync());
        Wire("BTN_GamesSignIn", () => _ = LinkGamesSignInAsync());
        Wire("BTN_UnlinkEmail", () => _ = UnlinkAsync(AccountLinkKind.Email));
        Wire("BTN_UnlinkGames", () => _ = UnlinkAsync(AccountLinkKind.GamesSignIn));
        Wire("BTN_CodeConfirm", () => AnswerCode(CodePromptField?.Text ?? ""));
        // Cancelling is answered as an empty code, so whoever awaits the prompt gets the same
        // result as from confirming an empty field.
        Wire("BTN_CodeCancel", () => AnswerCode(""));
        Wire("BTN_KeepThis", () => AnswerChoice(AccountKeepChoice.KeepThisProgress));
        Wire("BTN_SwitchOther", () => AnswerChoice(AccountKeepChoice.SwitchToOtherProgress));
        Wire("BTN_ConflictCancel", () => AnswerChoice(AccountKeepChoice.Cancel));
    }

    void Wire(string name, Action action) => UIPanel.FindDescendant(SceneObject, name)?.GetComponent<Button>()?.OnClick.AddListener(action);

    /// <summary>
    /// Hiding the panel answers any open prompt as cancelled. Without this a link step awaiting the
    /// prompt would not finish, and _busy would stay set and block every later step.
    /// </summary>
    protected override void OnDisable()
    {
        AnswerCode("");
        AnswerChoice(AccountKeepChoice.Cancel);
    }

    public void Open()
    {
        SceneObject.SetActive(true);
        CodePrompt?.SetActive(false);
        ConflictPanel?.SetActive(false);
        Say("", "");
        // Not awaited, so the panel shows at once with the previous status until the new view
        // arrives.
        _ = RefreshAsync();
    }

    public void Close()
    {
        // An open prompt has to be answered with its own buttons first, since closing would cancel
        // it through OnDisable. A step with no prompt open does not hold the panel.
        if (_busy && (_code is not null || _choice is not null)) return;
        SceneObject.SetActive(false);
    }

    static string Term(string key, string fallback, params string[] args) => LocaHelper.ApplyArgs(LocaHelper.GetTerm("Account/" + key, fallback), args);

    /// <summary>
    /// An empty key clears the message line, and the fallback is then ignored.
    /// </summary>
    void Say(string key, string fallback, params string[] args)
    {
        if (MessageLabel is not null) MessageLabel.Text = key.Length == 0 ? "" : Term(key, fallback, args);
    }

    /// <summary>
    /// Called directly by the steps rather than through RunAsync: _busy is still set at that point,
    /// so a nested RunAsync would return without refreshing. It writes the status and the buttons
    /// but not MessageLabel, so a step's result message survives it.
    /// </summary>
    public async Task RefreshAsync()
    {
        if (Links is not { } links)
        {
            ShowView(LinkedAccountsView.Offline);
            return;
        }
        ShowView(await links.RefreshAsync(DestroyCancellationToken));
    }

    void ShowView(LinkedAccountsView view)
    {
        // Stored before anything is drawn, because UnlinkAsync decides from this view whether
        // unlinking is allowed.
        _view = view;
        if (StatusLabel is not null)
        {
            var lines = new List<string>();
            if (!view.Online) lines.Add(Term("Offline", "Connect to the internet to manage your account."));
            else
            {
                if (view.MaskedEmail is { } email) lines.Add(Term("LinkedEmail", "E-mail: {0}", email));
                if (view.GamesSignInLinked) lines.Add(Term("LinkedGames", "Games account: linked"));
                // Must come before the games-not-available line is added, otherwise that line
                // would make the count nonzero and hide that nothing is linked.
                if (lines.Count == 0) lines.Add(Term("NotLinked", "No login is linked besides this device."));
                if (!view.GamesSignInAvailable) lines.Add(Term("GamesNotAvailable", GamesNotAvailable));
            }
            StatusLabel.Text = string.Join("\n", lines);
        }
        bool online = view.Online;
        SendCodeButton?.SceneObject.SetActive(online && !view.EmailLinked);
        EmailField?.SceneObject.SetActive(online && !view.EmailLinked);
        CodeField?.SceneObject.SetActive(online && !view.EmailLinked);
        LinkButton?.SceneObject.SetActive(online && !view.EmailLinked);
        GamesSignInButton?.SceneObject.SetActive(online && view.GamesSignInAvailable && !view.GamesSignInLinked);
        // The unlink buttons disappear when CanUnlink is false, which keeps the last login out of
        // reach here; UnlinkAsync checks the same flag again.
        UnlinkEmailButton?.SceneObject.SetActive(online && view.EmailLinked && view.CanUnlink);
        UnlinkGamesButton?.SceneObject.SetActive(online && view.GamesSignInLinked && view.CanUnlink);
    }

    /// <summary>
    /// Runs one step under the busy flag. A press while another step runs, or without a links
    /// service, is dropped without a message. Cancellation ends quietly, any other exception is
    /// logged and shown as a general failure, and the flag is cleared in every case so the buttons
    /// work again.
    /// </summary>
    async Task RunAsync(Func<IAccountLinks, Task> step)
    {
        if (_busy || Links is not { } links) return;
        // Set before the first await, so a second click cannot slip in between the check and the
        // step.
        _busy = true;
        try
        {
            // An exception inside the step also skips its closing refresh, so the status keeps
            // showing the earlier view.
            await step(links);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e, "Account panel");
            Say("Failed", "That did not work. Check the code and try again.");
        }
        finally
        {
            _busy = false;
        }
    }

    Task SendCodeAsync() => RunAsync(async links =>
    {
        string email = EmailField?.Text.Trim() ?? "";
        EmailCodeRequest request = await links.SendEmailCodeAsync(email, DestroyCancellationToken);
        if (request.Sent) Say("CodeSent", "A code was sent to {0}.", Mask(email));
        else if (request.Wait is { } wait)
            Say("CodeWait", "A code was sent a moment ago. You can ask for a new one in {0} min.",
                Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        else Say("CodeNotSent", "No code could be sent to this address.");
    });

    Task LinkEmailAsync() => RunAsync(async links =>
    {
        // Passing this lets the service call AskForCodeAsync or ChooseAsync before it returns; the
        // panel stays busy through those prompts.
        Show(await links.LinkEmailAsync(EmailField?.Text.Trim() ?? "", CodeField?.Text.Trim() ?? "", this, DestroyCancellationToken));
        await RefreshAsync();
    });

    public void LinkGamesSignIn() => _ = LinkGamesSignInAsync();

    Task LinkGamesSignInAsync() => RunAsync(async links =>
    {
        Show(await links.LinkGamesSignInAsync(this, DestroyCancellationToken));
        await RefreshAsync();
    });

    Task UnlinkAsync(AccountLinkKind kind) => RunAsync(async links =>
    {
        if (!_view.CanUnlink) Say("UnlinkRefused", "This is your only way to log in, so it stays linked.");
        else if (await links.UnlinkAsync(kind, DestroyCancellationToken)) Say("Unlinked", "Unlinked.");
        else Say("Failed", "That did not work. Check the code and try again.");
        await RefreshAsync();
    });

    void Show(AccountLinkOutcome outcome)
    {
        switch (outcome)
        {
            case AccountLinkOutcome.Linked: Say("Linked", "Linked."); break;
            case AccountLinkOutcome.KeptThisProgress: Say("Kept", "You keep this progress; the other account was joined to it."); break;
            case AccountLinkOutcome.SwitchedToOtherProgress:
                Say("Switched", "Switched to the other progress.");
                // Runs before the refresh that follows Show. An exception from the handler lands
                // in RunAsync and replaces the switched message with the failure one.
                OnSwitchedAccount?.Invoke();
                break;
            case AccountLinkOutcome.Cancelled: Say("Cancelled", "Nothing was changed."); break;
            case AccountLinkOutcome.NotAvailable: Say("GamesNotAvailable", GamesNotAvailable); break;
            default: Say("Failed", "That did not work. Check the code and try again."); break;
        }
    }

    /// <summary>
    /// Keeps the first character and everything from the last @ on: with kim before the @, at is 3
    /// and the name becomes k***. With no @, or one at the very start, the whole text becomes ***.
    /// </summary>
    static string Mask(string email) => email.LastIndexOf('@') is var at && at > 0 ? email[0] + "***" + email[at..] : "***";

    // ---- prompts --------------------------------------------------------------------------------

    public Task<string> AskForCodeAsync(string maskedEmail, CancellationToken cancellationToken)
    {
        // Ends an earlier prompt with an empty code so its caller is not left waiting. It also
        // hides the prompt, so it has to come before the prompt is shown again.
        AnswerCode("");
        // Continuations run asynchronously so that the linking code does not resume inside the
        // button click or OnDisable that answers the prompt.
        _code = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (CodePromptLabel is not null) CodePromptLabel.Text = Term("ConfirmCodeText", "Enter the new code sent to {0} to confirm this address is yours.", maskedEmail);
        CodePromptField?.SetTextWithoutNotify("");
        CodePrompt?.SetActive(true);
        // The cancellation callback captures this prompt's own source, because _code may by then
        // be null or belong to a later prompt.
        TaskCompletionSource<string> source = _code;
        cancellationToken.Register(() => source.TrySetResult(""));
        return source.Task;
    }

    void AnswerCode(string code)
    {
        CodePrompt?.SetActive(false);
        // Taking the source out of the field in one step means a second press finds null and does
        // nothing. TrySetResult also tolerates a source that cancellation has already completed.
        Interlocked.Exchange(ref _code, null)?.TrySetResult(code.Trim());
    }

    public Task<AccountKeepChoice> ChooseAsync(AccountProgressSummary thisDevice, AccountProgressSummary otherAccount, CancellationToken cancellationToken)
    {
        // Same order as in AskForCodeAsync: the earlier choice is settled as Cancel, which hides
        // the conflict panel, before the new one is set up and shown.
        AnswerChoice(AccountKeepChoice.Cancel);
        _choice = new TaskCompletionSource<AccountKeepChoice>(TaskCreationOptions.RunContinuationsAsynchronously);
        Fill(ThisValues, thisDevice);
        Fill(OtherValues, otherAccount);
        if (PassNoteLabel is not null) PassNoteLabel.Text = PassNote(thisDevice, otherAccount) ?? "";
        ConflictPanel?.SetActive(true);
        TaskCompletionSource<AccountKeepChoice> source = _choice;
        cancellationToken.Register(() => source.TrySetResult(AccountKeepChoice.Cancel));
        return source.Task;
    }

    static void Fill(Label[]? labels, AccountProgressSummary summary)
    {
        // The indexes below follow the template's row order, so a changed row must be changed in
        // both places. A label array of another length leaves the column untouched.
        if (labels is not { Length: AccountTemplate.ChoiceRows }) return;
        CultureInfo culture = LocaHelper.NumberCulture;
        labels[0].Text = summary.LastPlayedUtc is { } played ? LoadingManager.BackupTime(played, DeviceClock.LocalZone) : "–";
        labels[1].Text = summary.Arena.ToString("N0", culture);
        labels[2].Text = summary.Trophies.ToString("N0", culture);
        labels[3].Text = summary.Battles.ToString("N0", culture);
        labels[4].Text = summary.Coins.ToString("N0", culture);
        labels[5].Text = summary.Gems.ToString("N0", culture);
        labels[6].Text = summary.WildCards.ToString("N0", culture);
        labels[7].Text = summary.Heroes.ToString("N0", culture);
        labels[8].Text = summary.Purchases.ToString("N0", culture);
        // No pass shows a dash, a premium pass its tokens behind the premium text, and any other
        // pass the bare token count.
        labels[9].Text = summary.Pass switch
        {
            null => "–",
            { Premium: true } pass => Term("PassPremiumX", "Premium, {0}", pass.Tokens.ToString("N0", culture)),
            var pass => pass.Tokens.ToString("N0", culture),
        };
    }

    /// <summary>A premium season pass bought on either side comes along either way, but waits in a progress below the pass's
    /// arena until that arena is reached: said for the progress it would wait in; null when it waits in neither.</summary>
    public static string? PassNote(AccountProgressSummary thisDevice, AccountProgressSummary otherAccount)
    {
        if (thisDevice.Pass is not { } mine || otherAccount.Pass is not { } theirs || !(mine.Premium || theirs.Premium)) return null;
        // The higher of the two opening arenas counts. With passes opening at 3 and 5, opens is 5;
        // this device at arena 4 and the other account at 5 give (true, false), so the note is
        // about keeping this progress. Being exactly at the arena counts as reached.
        int opens = Math.Max(mine.OpensAtArena, theirs.OpensAtArena);
        string arena = opens.ToString("N0", LocaHelper.NumberCulture);
        return (thisDevice.Arena < opens, otherAccount.Arena < opens) switch
        {
            (true, true) => Term("PassWaitsBothX", "A premium season pass comes along either way. It opens at Arena {0}, which neither progress has reached yet.", arena),
            (true, false) => Term("PassWaitsThisX", "A premium season pass comes along either way. It opens at Arena {0}: this device's progress has not reached it yet, so if you keep it, the pass waits until then.", arena),
            (false, true) => Term("PassWaitsOtherX", "A premium season pass comes along either way. It opens at Arena {0}: the other account's progress has not reached it yet, so if you switch to it, the pass waits until then.", arena),
            _ => null,
        };
    }

    void AnswerChoice(AccountKeepChoice choice)
    {
        ConflictPanel?.SetActive(false);
        Interlocked.Exchange(ref _choice, null)?.TrySetResult(choice);
    }
}
