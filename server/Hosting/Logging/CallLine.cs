using System.Collections;
using System.Globalization;
using Grpc.Core;
using Bastionfray.Server.Core;

namespace Bastionfray.Server.Hosting.Logging;

/// <summary>
/// The log entry of one call: its method, status, duration and the caller's user, and for a call that
/// ended early, why. Kept as values until it is written: the standalone server's log writes it as
/// UTF-8 on its own thread, and other loggers read its named values or its text. The user shows only
/// as its fingerprint.
/// </summary>
internal readonly struct CallLine(string method, StatusCode status, double durationMs, string? userId, string? detail = null) : IReadOnlyList<KeyValuePair<string, object?>>
{
    public const string Template = "call {Method} {Status} {DurationMs:F1}ms user={User}";
    public const string DetailedTemplate = Template + ": {Detail}";

    public static readonly Func<CallLine, Exception?, string> Format = static (line, _) => line.ToString();

    public string Method { get; } = method;

    public StatusCode Status { get; } = status;

    public double DurationMs { get; } = durationMs;

    public string? UserId { get; } = userId;

    /// <summary>Why the call ended before its service could answer it; none for a call that ran.</summary>
    public string? Detail { get; } = detail;

    public int Count => Detail is null ? 5 : 6;

    public KeyValuePair<string, object?> this[int index] => (index, Detail) switch
    {
        (0, _) => new("Method", Method),
        (1, _) => new("Status", Status),
        (2, _) => new("DurationMs", DurationMs),
        (3, _) => new("User", Fingerprint.Of(UserId)),
        (4, null) => new("{OriginalFormat}", Template),
        (4, _) => new("Detail", Detail),
        (5, not null) => new("{OriginalFormat}", DetailedTemplate),
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        for (int i = 0; i < Count; i++)
            yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => Detail is null
        ? string.Create(CultureInfo.InvariantCulture, $"call {Method} {Status} {DurationMs:F1}ms user={Fingerprint.Of(UserId)}")
        : string.Create(CultureInfo.InvariantCulture, $"call {Method} {Status} {DurationMs:F1}ms user={Fingerprint.Of(UserId)}: {Detail}");

    /// <summary>Writes the text as UTF-8; false when it does not fit.</summary>
    public bool TryWrite(Span<byte> destination, out int written)
    {
        written = 0;
        if (!System.Text.Unicode.Utf8.TryWrite(destination, CultureInfo.InvariantCulture, $"call {Method} {StatusNames.Of(Status)} {DurationMs:F1}ms user=", out int head))
            return false;
        int user = Fingerprint.TryWriteKept(UserId, destination[head..]);
        if (user < 0)
            return false;
        int detail = 0;
        if (Detail is not null && !System.Text.Unicode.Utf8.TryWrite(destination[(head + user)..], $": {Detail}", out detail))
            return false;
        written = head + user + detail;
        return true;
    }

    /// <summary>The status names as the enum spells them, made once.</summary>
    private static class StatusNames
    {
        private static readonly string[] s_names = Enumerable.Range(0, 17).Select(i => ((StatusCode)i).ToString()).ToArray();

        public static string Of(StatusCode status) => (uint)status < (uint)s_names.Length ? s_names[(int)status] : status.ToString();
    }
}
