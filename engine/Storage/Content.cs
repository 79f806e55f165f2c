using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Storage;

/// <summary>
/// Authored data shipped with the game, read from the "content" folder. Names are relative paths
/// inside that folder, with or without an extension; nothing outside it can be reached.
/// </summary>
public static class Content
{
    // Where the program's own content lies: found once per process.
    static readonly Lazy<string> s_programRoot = new(FindDefaultRoot);
    static readonly string[] s_textExtensions = [".json", ".txt", ".csv", ".md"];

    /// <summary>The content folder: the one set for the current world, else "content" beside the
    /// program, else the "content" folder beside the solution file (running from a source tree).</summary>
    public static string Root
    {
        get => World.Ambient.ContentRoot ?? s_programRoot.Value;
        set => World.Ambient.ContentRoot = Path.GetFullPath(value);
    }

    static string FindDefaultRoot()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (dir.EnumerateFiles("*.slnx").Any())
                return Path.Combine(dir.FullName, "content");
        }
        return beside;
    }

    /// <summary>The full path of a content file, or null when the name is not a plain relative
    /// name inside the content folder or no such file exists.</summary>
    public static string? Resolve(string name)
    {
        if (!IsSafeName(name)) return null;
        string root = Root;
        string candidate = Path.GetFullPath(Path.Combine(root, name));
        if (!candidate.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        if (File.Exists(candidate)) return InsideRoot(candidate, root);
        if (Path.HasExtension(name)) return null;
        foreach (string ext in s_textExtensions)
            if (File.Exists(candidate + ext)) return InsideRoot(candidate + ext, root);
        return null;
    }

    // A link anywhere on the way (the file or a folder above it) must not lead out of the content folder.
    static string? InsideRoot(string path, string root)
    {
        string realRoot = Path.TrimEndingDirectorySeparator(RealPath(root));
        string real = RealPath(path);
        return real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? real : null;
    }

    /// <summary>The path with every link on it resolved, segment by segment.</summary>
    static string RealPath(string path, int depth = 0)
    {
        if (depth > 40) throw new IOException($"Too many links on the way to '{path}'.");
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full)!;
        foreach (string segment in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, segment);
            if (new FileInfo(current).LinkTarget is { } target)
                current = RealPath(Path.GetFullPath(target, Path.GetDirectoryName(current)!), depth + 1);
        }
        return current;
    }

    /// <summary>True for relative names made of plain segments: no rooted paths, no "..", no
    /// empty segments, no drive or scheme.</summary>
    public static bool IsSafeName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains(':') || name.Contains('\\'))
            return false;
        foreach (string segment in name.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    public static bool Exists(string name) => Resolve(name) is not null;

    /// <summary>The text of a content file (UTF-8), or null when it is missing.</summary>
    public static string? LoadText(string name)
    {
        string? path = Resolve(name);
        return path is null ? null : File.ReadAllText(path);
    }

    public static byte[]? LoadBytes(string name)
    {
        string? path = Resolve(name);
        return path is null ? null : File.ReadAllBytes(path);
    }
}
