using Bastionfray.Engine;

namespace Bastionfray.Engine.Tests;

/// <summary>Points the content folder at an empty temporary one for the test, and back afterwards.</summary>
public sealed class TempContentFolder : IDisposable
{
    readonly string m_Previous;

    public TempContentFolder()
    {
        m_Previous = Content.Root;
        Root = Path.Combine(Path.GetTempPath(), "bastionfray-content", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Content.Root = Root;
    }

    public string Root { get; }

    public string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A 16-bit tone of <paramref name="seconds"/> at 8 kHz.</summary>
    public static short[] Tone(double seconds, int channels = 1, int rate = 8000)
    {
        var s = new short[(int)(seconds * rate) * channels];
        for (int i = 0; i < s.Length; i++) s[i] = (short)(8000 * Math.Sin(i / channels * 2 * Math.PI * 440 / rate));
        return s;
    }

    public void Dispose()
    {
        Content.Root = m_Previous;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
