using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Video;

/// <summary>
/// Plays a bundled clip into a texture. <see cref="Prepare"/> (or <see cref="Play"/>) loads the clip
/// during the next frame and raises <see cref="Prepared"/> or <see cref="ErrorReceived"/>; playing
/// follows real time, shows frame after frame in <see cref="Texture"/>, raises
/// <see cref="FirstVisibleFrame"/> once per playback when a frame with a picture is shown, and
/// <see cref="EndReached"/> at every end of the clip (a clip that does not loop then stops).
/// Only clip ids play: any web address or file path is refused with the error event.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    string? _clipId, _url;
    [NoClone] VideoClip? _clip;
    [NoClone] Texture? _output;
    [NoClone] byte[]? _indices, _rgba;
    [NoClone] int _decoded = -1;
    [NoClone] bool _prepareRequested, _playRequested, _firstVisibleSent, _justStarted;

    /// <summary>A bundled clip: content/videos/&lt;id&gt;/. Changing it stops the player.</summary>
    public string? ClipId
    {
        get => _clipId;
        set
        {
            if (value == _clipId) return;
            Stop();
            _clipId = value;
        }
    }

    /// <summary>An address to play from. Nothing outside the bundle is played: preparing with an
    /// address set always ends in <see cref="ErrorReceived"/>. Changing it stops the player.</summary>
    public string? Url
    {
        get => _url;
        set
        {
            if (value == _url) return;
            Stop();
            _url = value;
        }
    }

    public bool IsLooping { get; set; }

    /// <summary>Whether <see cref="Skip"/> may end the running clip.</summary>
    public bool Skippable { get; set; }

    /// <summary>Raise <see cref="FrameReady"/> for every frame shown.</summary>
    public bool SendFrameReadyEvents { get; set; }

    /// <summary>Speed of play (1 = the clip's own frame rate).</summary>
    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>The texture frames are written into (it takes the clip's size). When none is set,
    /// the player makes one of its own when the clip is prepared.</summary>
    public Texture? TargetTexture { get; set; }

    /// <summary>The texture showing the video, once prepared.</summary>
    public Texture? Texture => _output;

    public bool IsPrepared => _clip is not null;
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Play position in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Index of the frame shown, or -1.</summary>
    public long Frame => _decoded;

    public long FrameCount => _clip?.FrameCount ?? 0;
    public float FrameRate => _clip?.FrameRate ?? 0f;
    public double Length => _clip?.Length ?? 0;
    public int Width => _clip?.Width ?? 0;
    public int Height => _clip?.Height ?? 0;

    public event Action<VideoPlayer>? Prepared;
    public event Action<VideoPlayer>? FirstVisibleFrame;
    public event Action<VideoPlayer>? EndReached;
    public event Action<VideoPlayer, string>? ErrorReceived;
    public event Action<VideoPlayer, long>? FrameReady;

    /// <summary>Loads the clip during the next frame.</summary>
    public void Prepare()
    {
        if (_clip is null) _prepareRequested = true;
    }

    /// <summary>Plays (preparing first when needed) or resumes after <see cref="Pause"/>.</summary>
    public void Play()
    {
        if (_clip is null)
        {
            _prepareRequested = true;
            _playRequested = true;
            return;
        }
        if (IsPlaying) return;
        if (!IsPaused)
        {
            _firstVisibleSent = false;
            _justStarted = true;
            if (Time >= _clip.Length) Rewind();
        }
        IsPaused = false;
        IsPlaying = true;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Stops and unloads; the texture keeps the last frame shown.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _prepareRequested = false;
        _playRequested = false;
        _clip = null;
        _indices = null;
        _decoded = -1;
        Time = 0;
    }

    /// <summary>Stops a running clip that may be skipped; false when it may not or nothing runs.</summary>
    public bool Skip()
    {
        if (!Skippable || !IsPlaying) return false;
        Stop();
        return true;
    }

    /// <summary>Fills the texture with opaque black.</summary>
    public void ClearTexture()
    {
        Texture? t = _output ?? TargetTexture;
        if (t is null) return;
        t.Fill(Color.Black);
        t.Apply();
    }

    protected override void Update()
    {
        if (_prepareRequested) Load();
        if (IsPlaying) Advance(Engine.Timing.Time.UnscaledDeltaTime);
    }

    protected override void OnDisable() => Stop();

    void Load()
    {
        _prepareRequested = false;
        bool play = _playRequested;
        _playRequested = false;
        string error;
        VideoClip? clip = null;
        if (!string.IsNullOrEmpty(_url)) error = "only bundled clips can be played; the address was refused";
        else VideoClip.TryLoad(_clipId, out clip, out error);
        if (clip is null)
        {
            RaiseError(error);
            return;
        }
        _clip = clip;
        _indices = new byte[clip.Width * clip.Height];
        _rgba = new byte[clip.Width * clip.Height * 4];
        _decoded = -1;
        Time = 0;
        _output = TargetTexture ?? _output ?? new Texture(clip.Width, clip.Height, "Video " + clip.Id);
        if (_output.Width != clip.Width || _output.Height != clip.Height)
            _output.SetPixels(new byte[clip.Width * clip.Height * 4], clip.Width, clip.Height);
        ClearTexture();
        Raise(Prepared, "Prepared");
        if (play && _clip == clip) Play();
    }

    void Advance(float realSeconds)
    {
        VideoClip clip = _clip!;
        if (_justStarted) _justStarted = false;
        else Time += realSeconds * Math.Max(0f, PlaybackSpeed);

        if (Time >= clip.Length)
        {
            ShowFrame(clip.FrameCount - 1);
            Raise(EndReached, "EndReached");
            if (_clip != clip || !IsPlaying) return;
            if (!IsLooping)
            {
                IsPlaying = false;
                Time = clip.Length;
                return;
            }
            double into = Time % clip.Length;
            Rewind();
            Time = into;
        }
        ShowFrame((int)Math.Min(Math.Floor(Time * clip.FrameRate), clip.FrameCount - 1));
    }

    void Rewind()
    {
        if (_indices is not null) Array.Clear(_indices);
        _decoded = -1;
        Time = 0;
    }

    void ShowFrame(int index)
    {
        VideoClip clip = _clip!;
        if (index <= _decoded) return;
        try
        {
            // Each frame is stored against the one before it, so none may be passed over.
            while (_decoded < index) clip.DecodeInto(++_decoded, _indices!);
            clip.ToRgba(_indices!, _rgba!);
        }
        catch (InvalidDataException e)
        {
            Stop();
            RaiseError($"the clip '{clip.Id}' is damaged: {e.Message}");
            return;
        }
        _output!.SetPixels(_rgba, clip.Width, clip.Height);
        _output.Apply();
        if (SendFrameReadyEvents) Raise(FrameReady, index, "FrameReady");
        if (!_firstVisibleSent && _clip == clip && HasPicture(_rgba!, clip.Width, clip.Height))
        {
            _firstVisibleSent = true;
            Raise(FirstVisibleFrame, "FirstVisibleFrame");
        }
    }

    /// <summary>A 16 × 16 sample of the frame has a few pixels brighter than near-black.</summary>
    internal static bool HasPicture(byte[] rgba, int width, int height)
    {
        int samplesX = Math.Min(16, width), samplesY = Math.Min(16, height);
        int visible = 0, needed = Math.Max(2, samplesX * samplesY / 50);
        for (int sy = 0; sy < samplesY; sy++)
        {
            int y = (int)((sy + 0.5) * height / samplesY);
            for (int sx = 0; sx < samplesX; sx++)
            {
                int x = (int)((sx + 0.5) * width / samplesX);
                int i = (y * width + x) * 4;
                if (rgba[i] > 16 || rgba[i + 1] > 16 || rgba[i + 2] > 16)
                    if (++visible >= needed) return true;
            }
        }
        return false;
    }

    void RaiseError(string message)
    {
        Action<VideoPlayer, string>? handlers = ErrorReceived;
        if (handlers is null)
        {
            Log.Warning($"Video player on '{Name}': {message}.");
            return;
        }
        try { handlers(this, message); }
        catch (Exception e) { Log.Exception(e, "VideoPlayer.ErrorReceived handler"); }
    }

    void Raise(Action<VideoPlayer>? handlers, string name)
    {
        try { handlers?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, $"VideoPlayer.{name} handler"); }
    }

    void Raise(Action<VideoPlayer, long>? handlers, long frame, string name)
    {
        try { handlers?.Invoke(this, frame); }
        catch (Exception e) { Log.Exception(e, $"VideoPlayer.{name} handler"); }
    }
}
