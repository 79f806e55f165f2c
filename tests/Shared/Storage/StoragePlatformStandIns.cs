using System.Globalization;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Storage.Service;
using Bastionfray.Backend.Tests.Transport;

namespace Bastionfray.Tests.Storage;

// What the storage service needs of the platform, for the processes that run it outside the game:
// the storage tests, their killed driver and the storage bench.

internal sealed class MemoryPreferences : IStoredPreferences
{
    readonly Dictionary<string, string> _values = [];
    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.GetValueOrDefault(key, defaultValue);
    public void SetInt(string key, int value) => _values[key] = value.ToString(CultureInfo.InvariantCulture);
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void Save() { }
}

internal sealed class FixedDataFolder(string path) : IDataFolder
{
    public string PersistentDataPath { get; } = path;
}

/// <summary>The login of a connection's test session, as the storage sees it.</summary>
internal sealed class TestSessionLogin(TestSessionHandler session) : IStorageSession
{
    public bool IsUserAuthenticated => session.IsAuthenticated;
    public string? UserId => session.UserId;
}

/// <summary>Errors to standard error; the rest dropped.</summary>
internal sealed class ErrorsToStderr : ILogSink
{
    public void Write(LogVerbosity level, string line)
    {
        if (level >= LogVerbosity.Error) Console.Error.WriteLine(line);
    }

    public void WriteException(Exception exception) => Console.Error.WriteLine(exception.Message);
}
