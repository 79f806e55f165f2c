using System.Globalization;
using System.Text;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Hosting;

/// <summary>
/// The --profile file: a header line, then one comma-separated line per frame for the whole run,
/// written as the frames end so a run that dies keeps every frame it finished.
/// </summary>
internal sealed class ProfileFile : IDisposable
{
    public static readonly string Header =
        "frame,input_ms,fixed_steps_ms,update_ms,late_update_ms,draw_ms,frame_end_ms,present_ms,total_ms," +
        "driver_ms,own_ms,cpu_ms,allocated_bytes,gen0,gen1,gen2,gc_pause_ms,draw_calls,triangles,target_switches," +
        string.Join(",", PassDraws.Names.Select(n => $"draws_{n}"));

    readonly string _path;
    readonly StringBuilder _line = new(256);
    StreamWriter? _writer;

    ProfileFile(string path, StreamWriter writer)
    {
        _path = path;
        _writer = writer;
    }

    /// <exception cref="InvalidOperationException">The file cannot be written; the message says why.</exception>
    public static ProfileFile Open(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            FileKind kind = RegularFile.KindOf(full);
            if (kind == FileKind.Directory) throw new InvalidOperationException($"The profile path {full} is a folder: name a file.");
            if (kind is not (FileKind.Missing or FileKind.Regular))
                throw new InvalidOperationException($"The profile could not be written to {full}: it is {RegularFile.Describe(kind)}, not a file.");
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
            var writer = new StreamWriter(stream, new UTF8Encoding(false));
            writer.WriteLine(Header);
            writer.Flush();
            return new ProfileFile(full, writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The profile could not be written to {full}: {Reason(e)}");
        }
    }

    /// <summary>Appends a frame; false (with the error logged) once the file can no longer be written.</summary>
    public bool Write(FrameSample s)
    {
        if (_writer is null) return false;
        StringBuilder b = _line.Clear();
        CultureInfo c = CultureInfo.InvariantCulture;
        b.Append(c, $"{s.Frame}");
        foreach (double ms in s.PhaseMs) b.Append(c, $",{ms:F3}");
        b.Append(c, $",{s.TotalMs:F3},{s.DriverMs:F3},{s.OwnMs:F3},{s.CpuMs:F3},{s.AllocatedBytes}");
        b.Append(c, $",{s.Gen0Collections},{s.Gen1Collections},{s.Gen2Collections},{s.GcPauseMs:F3},{s.Draw.DrawCalls},{s.Draw.Triangles},{s.Draw.TargetSwitches}");
        PassDraws p = s.Draw.Passes;
        b.Append(c, $",{p.Sky},{p.Opaque},{p.Mask},{p.Composite},{p.Transparent},{p.Immediate},{p.FullScreen},{p.Blit}");
        try
        {
            _writer.WriteLine(b);
            _writer.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(e);
            return false;
        }
    }

    void Fail(Exception e)
    {
        Log.Error($"The profile could not be written to {_path}: {Reason(e)}");
        try { _writer?.Dispose(); }
        catch (IOException) { }
        _writer = null;
    }

    static string Reason(Exception e) => e is UnauthorizedAccessException ? "permission denied." : e.Message;

    /// <summary>Closes the file; false (with the error logged) when its end could not be written.</summary>
    public bool Close()
    {
        if (_writer is null) return true;
        try
        {
            _writer.Dispose();
            _writer = null;
            return true;
        }
        catch (IOException e)
        {
            Fail(e);
            return false;
        }
    }

    public void Dispose() => Close();
}
