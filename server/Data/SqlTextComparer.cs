namespace Bastionfray.Server.Data;

/// <summary>
/// Statement texts as keys of the caches that every call looks up: equal by ordinal, hashed from their
/// length and a few characters spread over them instead of all their hundreds. The texts are the
/// stores' own constants, so clashing hashes cost a comparison, nothing more.
/// </summary>
internal sealed class SqlTextComparer : IEqualityComparer<string>
{
    private const int SampledCharacters = 16;

    public static readonly SqlTextComparer Instance = new();

    public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.Ordinal);

    public int GetHashCode(string text)
    {
        var hash = new HashCode();
        hash.Add(text.Length);
        int step = Math.Max(1, text.Length / SampledCharacters);
        for (int i = text.Length - 1; i >= 0; i -= step)
            hash.Add(text[i]);
        return hash.ToHashCode();
    }
}
