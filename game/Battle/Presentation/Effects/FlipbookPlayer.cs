/*
 * Steps a frame number from elapsed time and passes it to the renderer's shader: Awake caches the
 * settings, OnEnable rewinds, and Update advances until the last frame has had its time.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Game.Battle.Presentation.Effects;

/// <summary>
/// Plays a sprite-sheet animation once on a renderer by stepping the frame its shader reads, then
/// removes its object (or hides it, so that showing it again plays it from the start).
/// </summary>
public sealed class FlipbookPlayer : Behaviour
{
    public int columns = 4;
    public int rows = 4;
    public float frameRate = 30f;
    public bool destroyOnEnd = true;
    public string framePropertyName = FlipbookSheet.FrameProperty;

    [NoClone] int _totalFrames;
    [NoClone] int _currentFrame;
    [NoClone] float _timePerFrame;
    [NoClone] float _timer;
    [NoClone] Renderer? _renderer;
    [NoClone] MaterialPropertyBlock? _mpb;
    [NoClone] int _frameID;

    public int CurrentFrame => _currentFrame;
    public int TotalFrames => _totalFrames;

    /// <summary>
    /// The public settings are read here once; changing them later has no effect on a running
    /// player.
    /// </summary>
    protected override void Awake()
    {
        _renderer = GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>(true);
        _mpb = new MaterialPropertyBlock();
        _frameID = Shader.PropertyToID(framePropertyName);
        _totalFrames = columns * rows;
        _timePerFrame = 1f / frameRate;
    }

    /// <summary>
    /// Writes frame 0 at once, so a reused object does not show its old last frame.
    /// </summary>
    protected override void OnEnable()
    {
        _currentFrame = 0;
        _timer = 0f;
        WriteFrame();
    }

    protected override void Update()
    {
        _timer += Time.DeltaTime;
        // A slow game frame can pass several sheet frames: at 24 per second, 0.1 seconds advances
        // two and carries about 0.017 over.
        while (_timer >= _timePerFrame)
        {
            _timer -= _timePerFrame;
            _currentFrame++;
            if (_currentFrame >= _totalFrames)
            {
                if (destroyOnEnd) Destroy(SceneObject);
                else SceneObject.SetActive(false);
                return;
            }
        }
        WriteFrame();
    }

    void WriteFrame()
    {
        if (_renderer is not { IsAlive: true } r || _mpb is null) return;
        // Reading the block first keeps other properties set on this renderer.
        r.GetPropertyBlock(_mpb);
        _mpb.SetFloat(_frameID, _currentFrame);
        r.SetPropertyBlock(_mpb);
    }
}
