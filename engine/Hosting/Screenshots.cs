namespace Bastionfray.Engine.Hosting;

/// <summary>PNG captures of the window, taken at the end of the frame in which they were asked for.</summary>
public static class Screenshots
{
    static readonly List<string> s_pending = new();

    /// <summary>Asks for a capture into <paramref name="path"/>; ignored on headless runs.</summary>
    public static void Request(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (s_pending) s_pending.Add(Path.GetFullPath(path));
    }

    internal static string[] TakePending()
    {
        lock (s_pending)
        {
            string[] all = s_pending.ToArray();
            s_pending.Clear();
            return all;
        }
    }
}
