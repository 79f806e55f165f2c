using System.Runtime.InteropServices;

namespace Bastionfray.Engine.Audio;

/// <summary>
/// Keeps the ALSA library's own error lines (dozens of them on a machine without a sound card) off
/// the console: the audio device reports its failure once through the log instead.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    static bool s_installed;

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);

    // The C handler is variadic; the extra arguments are never read, so a fixed signature is safe.
    [UnmanagedCallersOnly]
    static void Ignore(byte* file, int line, byte* function, int err, byte* format) { }

    public static void Install()
    {
        if (s_installed || !OperatingSystem.IsLinux()) return;
        s_installed = true;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
