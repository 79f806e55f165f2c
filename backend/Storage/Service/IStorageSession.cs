using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>What the storage needs of the login: whether there is one, and whose.</summary>
public interface IStorageSession
{
    bool IsUserAuthenticated { get; }
    string? UserId { get; }
}

/// <summary>The storage's view of the backend's login state.</summary>
public sealed class ApiServiceStorageSession(INakamaApiService apiService) : IStorageSession
{
    public bool IsUserAuthenticated => apiService.IsUserAuthenticated;
    public string? UserId => apiService.UserId;
}
