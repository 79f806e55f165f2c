using System.Globalization;

namespace Bastionfray.Server.Core;

/// <summary>No mail relay here: each message is one owner-only file in "outbox" in the data folder.</summary>
internal sealed class EmailOutbox(EmailSettings settings, TimeProvider clock)
{
    public const string FolderName = "outbox";

    public string Folder { get; } = Path.Combine(settings.DataFolder, FolderName);

    public void Send(string to, string subject, string body)
    {
        OwnerOnlyFile.EnsureFolder(Folder);
        var name = string.Create(CultureInfo.InvariantCulture, $"{clock.GetUtcNow():yyyyMMdd'T'HHmmss'Z'}-{Guid.NewGuid():N}.eml");
        OwnerOnlyFile.WriteNew(Path.Combine(Folder, name), $"To: {to}\nSubject: {subject}\n\n{body}\n");
    }
}
