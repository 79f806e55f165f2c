/*
 * Loads one clip at a time into a VideoPlayer and reports when it is prepared and when it first
 * shows a picture. A load resets everything through Stop, then sets the source a frame later;
 * OnPrepared starts playback and, if a first-frame action is set, turns on frame events.
 * OnFrameReady then starts spaced Probe routines, while Timeout limits the wait. Stop raises
 * _playbackVersion, and the routines compare it with the number they were started with, so those
 * from an earlier playback end without effect.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Video;
using Bastionfray.Game.Core.Ports.Presentation;

namespace Bastionfray.Game.Battle.Presentation.Video;

/// <summary>What plays the tutorial's and the debug panel's videos.</summary>
public interface IVideoPlayer
{
    void Load(string url, bool loopable, bool skipable);
    void Load(VideoClipRef clip, bool loopable, bool skipable);
    void Play();
    void Pause();
    void Stop();
}

/// <summary>A bundled clip, by its id under content/videos.</summary>
public readonly record struct VideoClipRef(string Id);

/// <summary>
/// Plays the short looping tutorial clips over their poster. Each clip starts on a black target; one
/// action runs when it is prepared, another when the first frame with a visible picture has been
/// drawn. A clip that plays but shows nothing is stopped after <see cref="MaxFrameProbeAttempts"/>
/// probes or <see cref="VisibleFrameTimeout"/> seconds, and the poster stays. Only bundled clips play:
/// a web address, or a clip the bundle does not hold, ends in the error event.
/// </summary>
public sealed class VideoController : Behaviour, IVideoPlayer
{
    [Needs] readonly ServiceRef<IMenuPresentation> _menuPresentation = default;

    public const int FrameProbeSize = 16;
    public const int MaxFrameProbeAttempts = 12;
    /// <summary>
    /// Frame events passed over after a probe: at the earliest, events 1, 4 and 7 are probed.
    /// Events arriving while a probe is running are not counted.
    /// </summary>
    public const int FramesBetweenProbes = 2;
    public const float VisibleFrameTimeout = 4f;

    public VideoPlayer? videoPlayer;
    public List<string> TutorialVideos = ["tutorial_0", "tutorial_1", "tutorial_2", "tutorial_3"];

    /// <summary>
    /// _setSkipable holds what the load asked for; _skipEnabled takes it over only once the clip is
    /// prepared.
    /// </summary>
    [NoClone] bool _isPaused, _skipEnabled, _setSkipable;
    [NoClone] Action? _preparedAction, _firstVisibleFrameAction;
    [NoClone] bool _waitingForVisibleFrame, _frameProbeRunning;
    [NoClone] int _frameProbeAttempts, _framesUntilNextProbe, _playbackVersion;
    [NoClone] Routine? _loadRoutine;

    public static VideoController? Instance => World.Current.Services.Get<VideoController>();

    public bool IsPaused => _isPaused;
    public int FrameProbeAttempts => _frameProbeAttempts;
    public bool WaitingForVisibleFrame => _waitingForVisibleFrame;

    protected override void Awake()
    {
        World.Services.Set(this);
        videoPlayer ??= GetComponent<VideoPlayer>() ?? SceneObject.AddComponent<VideoPlayer>();
        videoPlayer.Prepared += OnPrepared;
        videoPlayer.EndReached += OnEndReached;
        videoPlayer.ErrorReceived += OnError;
        videoPlayer.FrameReady += OnFrameReady;
    }

    protected override void OnDestroy()
    {
        if (videoPlayer is not null)
        {
            videoPlayer.Prepared -= OnPrepared;
            videoPlayer.EndReached -= OnEndReached;
            videoPlayer.ErrorReceived -= OnError;
            videoPlayer.FrameReady -= OnFrameReady;
        }
        World.Services.Remove(this);
    }

    public void Load(string url, bool loopable, bool skipable) => LoadLater(loopable, skipable, null, url);

    public void Load(VideoClipRef clip, bool loopable, bool skipable) => LoadLater(loopable, skipable, clip.Id, null);

    /// <summary>The tutorial's form: plays the bundled clip <paramref name="clipID"/> of <see cref="TutorialVideos"/>.</summary>
    public void Load(int clipID, bool loopable, bool skipable, Action? DoneAction, Action? FirstVisibleFrameAction)
    {
        // An index outside the list still yields an id, so the load goes on to the player instead
        // of throwing here. With the four default entries, 4 gives "tutorial clip 4".
        string id = clipID >= 0 && clipID < TutorialVideos.Count ? TutorialVideos[clipID] : "tutorial clip " + clipID;
        LoadLater(loopable, skipable, id, null);
        // Set after LoadLater because its Stop clears both actions. The source is set a frame
        // later, so they are in place before preparation begins.
        _preparedAction = DoneAction;
        _firstVisibleFrameAction = FirstVisibleFrameAction;
    }

    void LoadLater(bool loopable, bool skipable, string? clipId, string? url)
    {
        // Must come first: it raises the version passed to the routine below and resets the
        // looping and skip settings made here.
        Stop();
        videoPlayer?.ClearTexture();
        if (videoPlayer is not null) videoPlayer.IsLooping = loopable;
        _setSkipable = skipable;
        _loadRoutine = StartRoutine(SetSourceNextFrame(_playbackVersion, clipId, url));
    }

    IEnumerator SetSourceNextFrame(int version, string? clipId, string? url)
    {
        yield return null;
        if (version != _playbackVersion || videoPlayer is null) yield break;
        videoPlayer.ClipId = clipId;
        videoPlayer.Url = url;
        videoPlayer.Prepare();
    }

    public void Play()
    {
        _isPaused = false;
        videoPlayer?.Play();
    }

    public void Pause()
    {
        _isPaused = true;
        videoPlayer?.Pause();
    }

    public void Stop()
    {
        _playbackVersion++;
        _preparedAction = null;
        _firstVisibleFrameAction = null;
        // The probe flag is cleared here because a probe of an outdated version exits without
        // touching it; left set, it would block later probes.
        _waitingForVisibleFrame = _frameProbeRunning = false;
        _frameProbeAttempts = _framesUntilNextProbe = 0;
        _skipEnabled = _setSkipable = false;
        if (_loadRoutine is not null) StopRoutine(_loadRoutine);
        _loadRoutine = null;
        if (videoPlayer is null) return;
        videoPlayer.SendFrameReadyEvents = false;
        videoPlayer.IsLooping = false;
        videoPlayer.Stop();
    }

    /// <summary>
    /// Clears the field before the call, so an action runs once and may start a new load whose own
    /// action is not wiped afterwards.
    /// </summary>
    static void Take(ref Action? action)
    {
        Action? run = action;
        action = null;
        run?.Invoke();
    }

    void OnPrepared(VideoPlayer player)
    {
        _menuPresentation.Value?.ResetSkip();
        _frameProbeAttempts = _framesUntilNextProbe = 0;
        _waitingForVisibleFrame = _firstVisibleFrameAction is not null;
        // Frame events are requested only while an action waits for the first visible picture.
        player.SendFrameReadyEvents = _waitingForVisibleFrame;
        player.Play();
        if (_waitingForVisibleFrame) StartRoutine(Timeout(_playbackVersion));
        _skipEnabled = _setSkipable;
        // Comes last because the action may call Stop or Load, and nothing after it may overwrite
        // the state they set.
        Take(ref _preparedAction);
    }

    void OnError(VideoPlayer player, string message)
    {
        Log.Error("Video error: " + message);
        StopWaiting();
        // The prepared action also runs on failure, so a caller waiting for it can go on; the
        // first-frame action is dropped.
        Take(ref _preparedAction);
    }

    void OnEndReached(VideoPlayer player)
    {
        if (!player.IsLooping) Stop();
    }

    void StopWaiting()
    {
        _firstVisibleFrameAction = null;
        _waitingForVisibleFrame = false;
        if (videoPlayer is not null) videoPlayer.SendFrameReadyEvents = false;
    }

    /// <summary>
    /// Drops the first-frame action without running it, which is what leaves the poster up. Waiting
    /// ends before the player stops, so a pending Timeout or Probe finds nothing to do.
    /// </summary>
    void GiveUp(string warning)
    {
        Log.Warning(warning);
        StopWaiting();
        videoPlayer?.Stop();
    }

    void OnFrameReady(VideoPlayer player, long frame)
    {
        if (!_waitingForVisibleFrame || _frameProbeRunning) return;
        if (_framesUntilNextProbe >= 1)
        {
            _framesUntilNextProbe--;
            return;
        }
        // Reached on the next eligible frame after the last allowed probe has finished, so that
        // probe's result still counts.
        if (_frameProbeAttempts >= MaxFrameProbeAttempts)
        {
            GiveUp("Video produced frames, but no visible image. Keeping the tutorial poster.");
            return;
        }
        _frameProbeAttempts++;
        _framesUntilNextProbe = FramesBetweenProbes;
        StartRoutine(Probe(_playbackVersion));
    }

    IEnumerator Probe(int version)
    {
        _frameProbeRunning = true;
        yield return WaitForEndOfFrame.Instance;
        // The running flag is left alone here, since by now it may belong to a newer playback's
        // probe.
        if (version != _playbackVersion) yield break;
        _frameProbeRunning = false;
        // Timeout or an error may have ended the wait while this routine was suspended.
        if (!_waitingForVisibleFrame || videoPlayer?.Texture is not { } texture) yield break;
        bool visible;
        try
        {
            visible = HasVisiblePixels(texture);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            GiveUp("Could not validate the video frame. Keeping the tutorial poster. " + e.Message);
            yield break;
        }
        if (!visible) yield break;
        // Kept in a local because StopWaiting clears the field; calling it last lets the action
        // load another clip.
        Action? reveal = _firstVisibleFrameAction;
        StopWaiting();
        reveal?.Invoke();
    }

    /// <summary>A 16 × 16 sample of the texture has at least max(2, 256 / 50) pixels brighter than near-black.</summary>
    public static bool HasVisiblePixels(Texture texture)
    {
        // Integer division gives 256 / 50 = 5, so five bright samples out of 256 are enough.
        int visible = 0, needed = Math.Max(2, FrameProbeSize * FrameProbeSize / 50);
        for (int sy = 0; sy < FrameProbeSize; sy++)
            for (int sx = 0; sx < FrameProbeSize; sx++)
            {
                // Samples cell centres, which stay inside the texture: at a width of 320, x runs
                // from 10 to 310 in steps of 20.
                Color c = texture.GetPixel((int)((sx + 0.5f) * texture.Width / FrameProbeSize), (int)((sy + 0.5f) * texture.Height / FrameProbeSize));
                // One channel above 16 of 255 is enough, so a dark but strongly coloured pixel
                // counts.
                if (c.R * 255f > 16f || c.G * 255f > 16f || c.B * 255f > 16f) visible++;
            }
        return visible >= needed;
    }

    IEnumerator Timeout(int version)
    {
        // Counts real time, so a slowed or paused game clock does not lengthen the wait.
        yield return new WaitForSecondsRealtime(VisibleFrameTimeout);
        if (version == _playbackVersion && _waitingForVisibleFrame)
            GiveUp("Video did not produce a visible frame in time. Keeping the tutorial poster.");
    }

    protected override void Update()
    {
        // Stop also clears _skipEnabled, so a request that stays set cannot skip the next clip
        // before it is prepared.
        if (_menuPresentation.Value is { SkipRequested: true } && videoPlayer is { IsPlaying: true } && _skipEnabled) Stop();
    }
}
