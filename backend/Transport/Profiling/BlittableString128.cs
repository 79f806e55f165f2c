using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Bastionfray.Backend.Transport.Profiling;

/// <summary>
/// Up to 128 bytes of UTF-8 text held inline, so a record carrying it holds no reference and copies
/// as plain bytes. The text ends at the first zero byte.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct BlittableString128 : IEquatable<BlittableString128>
{
    public const int Capacity = 128;

    long _b0, _b1, _b2, _b3, _b4, _b5, _b6, _b7, _b8, _b9, _b10, _b11, _b12, _b13, _b14, _b15;

    Span<byte> Bytes => MemoryMarshal.CreateSpan(ref Unsafe.As<long, byte>(ref _b0), Capacity);

    public static implicit operator BlittableString128(string? text) => From(text, Capacity);

    /// <summary>The text in at most <paramref name="maxBytes"/> bytes, stopping before a character that would not fit whole.</summary>
    public static BlittableString128 From(string? text, int maxBytes)
    {
        var value = new BlittableString128();
        if (string.IsNullOrEmpty(text)) return value;
        maxBytes = Math.Clamp(maxBytes, 0, Capacity);
        Span<byte> bytes = value.Bytes;
        int used = 0;
        Span<byte> one = stackalloc byte[4];
        foreach (Rune rune in text.EnumerateRunes())
        {
            int length = rune.EncodeToUtf8(one);
            if (used + length > maxBytes) break;
            one[..length].CopyTo(bytes[used..]);
            used += length;
        }
        return value;
    }

    public override string ToString()
    {
        BlittableString128 copy = this;
        ReadOnlySpan<byte> bytes = copy.Bytes;
        int end = bytes.IndexOf((byte)0);
        return Encoding.UTF8.GetString(end < 0 ? bytes : bytes[..end]);
    }

    public bool Equals(BlittableString128 other)
    {
        BlittableString128 self = this;
        return self.Bytes.SequenceEqual(other.Bytes);
    }

    public override bool Equals(object? obj) => obj is BlittableString128 other && Equals(other);

    public override int GetHashCode() =>
        HashCode.Combine(_b0, _b1, _b2, _b3, _b4, _b5, _b6, _b7) ^
        HashCode.Combine(_b8, _b9, _b10, _b11, _b12, _b13, _b14, _b15);

    public static bool operator ==(BlittableString128 left, BlittableString128 right) => left.Equals(right);

    public static bool operator !=(BlittableString128 left, BlittableString128 right) => !left.Equals(right);
}
