/*
 * Turns text into framed bytes on disk and back. A write encodes, compresses, then encrypts, and
 * hands the finished buffer to AtomicFileWriter; a read undoes these steps in reverse, guided by
 * the flags byte, so the caller need not know how the file was written. The key source is asked
 * for a key when a file is encrypted, and plain files need none. Compression has to come before
 * encryption, as ciphertext hardly shrinks.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Bastionfray.Backend.Core.Files;

namespace Bastionfray.Backend.Storage.Files;

/// <summary>
/// The container: "BFS1", a flags byte (compression, encryption), then for encrypted files a 12-byte
/// nonce and a 16-byte tag of AES-GCM over the (compressed) payload, then the payload. A file that
/// fails its tag or its framing reads as an <see cref="InvalidDataException"/>, never as other text.
/// </summary>
public sealed class CompressedFileSystem(IStorageKeySource keySource) : ICompressedFileSystem
{
    static readonly byte[] s_magic = "BFS1"u8.ToArray();
    /// <summary>
    /// The top bit of the flags byte; the low seven hold the CompressionAlgo number. An encrypted
    /// GZip file has 0x80 | 1 = 0x81, and masking with 0x7F gives 1 back.
    /// </summary>
    const byte EncryptedFlag = 0x80;
    const int NonceSize = 12;
    const int TagSize = 16;

    public bool Exists(string path) => File.Exists(path);

    public void DeleteIfExists(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>The largest file read: far above any object the server would keep.</summary>
    public const long MaxFileBytes = 64L << 20;

    public async Task<string> ReadTextAsync(string path, CancellationToken cancellationToken = default)
    {
        if (!LocalFileKind.IsRegularFile(path))
        {
            // A directory, or a link whose target is gone, does occupy the path, so it is reported
            // as invalid data and not as a missing file.
            if (!File.Exists(path) && !Directory.Exists(path) && new FileInfo(path).LinkTarget is null)
                throw new FileNotFoundException($"{Path.GetFileName(path)} does not exist.", path);
            throw new InvalidDataException($"{Path.GetFileName(path)} is not a regular file.");
        }
        byte[] file;
        await using (var stream = new FileStream(path, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.ReadWrite, Options = FileOptions.Asynchronous }))
        {
            var head = new byte[s_magic.Length + 1];
            // Size and magic are checked before the full buffer is allocated, so a huge or foreign
            // file costs five bytes of reading at most. With throwOnEndOfStream off, a file under
            // five bytes ends in this same exception.
            if (stream.Length > MaxFileBytes || await stream.ReadAtLeastAsync(head, head.Length, throwOnEndOfStream: false, cancellationToken).ConfigureAwait(false) < head.Length
                || !head.AsSpan(0, s_magic.Length).SequenceEqual(s_magic))
                throw new InvalidDataException($"{Path.GetFileName(path)} is not a storage file.");
            file = new byte[stream.Length];
            head.CopyTo(file, 0);
            await stream.ReadExactlyAsync(file.AsMemory(head.Length), cancellationToken).ConfigureAwait(false);
        }
        byte flags = file[s_magic.Length];
        var compression = (CompressionAlgo)(flags & 0x7F);
        int offset = s_magic.Length + 1;
        byte[] payload;
        if ((flags & EncryptedFlag) != 0)
        {
            // The smallest encrypted file is 5 + 12 + 16 = 33 bytes, which holds an empty payload;
            // anything shorter would make the slices below run out of range.
            if (file.Length < offset + NonceSize + TagSize)
                throw new InvalidDataException($"{Path.GetFileName(path)} is cut short.");
            var nonce = file.AsSpan(offset, NonceSize);
            var tag = file.AsSpan(offset + NonceSize, TagSize);
            var cipher = file.AsSpan(offset + NonceSize + TagSize);
            payload = new byte[cipher.Length];
            try
            {
                using var aes = new AesGcm(keySource.GetKey(), TagSize);
                aes.Decrypt(nonce, cipher, tag, payload);
            }
            catch (AuthenticationTagMismatchException e)
            {
                throw new InvalidDataException($"{Path.GetFileName(path)} fails its integrity check.", e);
            }
        }
        else
        {
            payload = file[offset..];
        }
        return compression switch
        {
            CompressionAlgo.None => Encoding.UTF8.GetString(payload),
            CompressionAlgo.GZip => Decompress(payload),
            _ => throw new InvalidDataException($"{Path.GetFileName(path)} names an unknown compression {(int)compression}."),
        };
    }

    /// <summary>
    /// Not async itself: encoding, compressing and encrypting run on the caller's thread, and their
    /// errors are thrown directly, not through the returned task.
    /// </summary>
    public Task WriteTextAsync(string path, string contents, CompressionAlgo compressionAlgo, bool encryption, CancellationToken cancellationToken = default)
    {
        byte[] text = Encoding.UTF8.GetBytes(contents);
        byte[] payload = compressionAlgo == CompressionAlgo.GZip ? Compress(text) : text;
        // The 40 spare bytes cover the 33 of header, nonce and tag, so the buffer does not have to
        // grow.
        using var file = new MemoryStream(payload.Length + 40);
        file.Write(s_magic);
        file.WriteByte((byte)((int)compressionAlgo | (encryption ? EncryptedFlag : 0)));
        if (encryption)
        {
            Span<byte> nonce = stackalloc byte[NonceSize];
            // A fresh nonce for every write, because reusing one under the same key breaks GCM's
            // secrecy and integrity.
            RandomNumberGenerator.Fill(nonce);
            Span<byte> tag = stackalloc byte[TagSize];
            byte[] cipher = new byte[payload.Length];
            using (var aes = new AesGcm(keySource.GetKey(), TagSize))
                aes.Encrypt(nonce, payload, cipher, tag);
            file.Write(nonce);
            file.Write(tag);
            file.Write(cipher);
        }
        else
        {
            file.Write(payload);
        }
        // GetBuffer returns the whole array, spare room included, hence the cut to Length. The
        // stream may be disposed before the write ends, but the array stays valid while the task
        // holds it.
        return AtomicFileWriter.WriteAllBytesAsync(path, file.GetBuffer().AsMemory(0, (int)file.Length), AtomicFileWriter.OwnerOnly, cancellationToken);
    }

    static byte[] Compress(byte[] text)
    {
        using var output = new MemoryStream();
        // The inner using must close before ToArray, as GZipStream writes its last block and
        // trailer on disposal; leaveOpen keeps the output usable afterwards.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(text);
        return output.ToArray();
    }

    static string Decompress(byte[] payload)
    {
        using var gzip = new GZipStream(new MemoryStream(payload), CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
