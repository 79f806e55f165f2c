namespace Bastionfray.Engine.Storage;

/// <summary>Ids that reach logs and files: non-empty, no control characters (a newline would forge a log line).</summary>
public static class PlainId
{
    public static bool IsPlain(string? id) => !string.IsNullOrEmpty(id) && !id.Any(char.IsControl);

    /// <summary>Throws <see cref="ArgumentException"/> for an empty id or one with control characters.</summary>
    public static void Require(string? id, string what)
    {
        if (!IsPlain(id))
            throw new ArgumentException($"A {what} must be non-empty and free of control characters.", what.Replace(' ', '_'));
    }
}
