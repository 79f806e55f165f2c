namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The SDK's secure store of strings (session tokens).</summary>
public interface IKeychainService
{
    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    void DeleteKey(string key);

    /// <summary>Completes when the keychain can be used.</summary>
    Task WaitForReady(int timeout, CancellationToken cancellationToken) => Task.CompletedTask;
}
