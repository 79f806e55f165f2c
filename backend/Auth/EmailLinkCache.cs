namespace Bastionfray.Backend.Auth;

/// <summary>The linked state of the account's one e-mail identity, shared by both e-mail authenticators of a manager.</summary>
public sealed class EmailLinkCache
{
    bool _isLinked;

    public bool IsLinked => _isLinked;

    public void SetLinked(bool linked) => _isLinked = linked;
}
