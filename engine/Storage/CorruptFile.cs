namespace Bastionfray.Engine.Storage;

/// <summary>Unreadable files are moved aside under a fresh name, never overwritten, so their content can still be looked at.</summary>
public static class CorruptFile
{
    public const string Suffix = ".corrupt-";

    /// <summary>Moves <paramref name="path"/> to "&lt;path&gt;.corrupt-&lt;hex&gt;"; the new name, or null with
    /// <paramref name="problem"/> set when it could not be moved.</summary>
    public static string? SetAside(string path, out string? problem)
    {
        string aside = path + Suffix + Guid.NewGuid().ToString("N");
        try
        {
#pragma warning disable RS0030 // sets the unreadable file aside, writes nothing
            File.Move(path, aside);
#pragma warning restore RS0030
            problem = null;
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }
}
