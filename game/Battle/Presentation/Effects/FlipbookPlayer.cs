using Bastionfray.Engine;

namespace Bastionfray.Game.Battle.Presentation.Effects;

/// <summary>Plays a sprite-sheet animation once by stepping the frame index its renderer's shader
/// reads, then removes (or hides) its object.</summary>
public sealed class FlipbookPlayer : Behaviour
{
    public int columns = 4;
    public int rows = 4;
    public float frameRate = 30f;
    public bool destroyOnEnd = true;
    public string framePropertyName = "Flipbook_Frame";

    [NoClone] int _totalFrames, _currentFrame, _frameID;
    [NoClone] float _timePerFrame, _timer;
    [NoClone] Renderer? _renderer;
    [NoClone] MaterialPropertyBlock? _mpb;

    public int CurrentFrame => _currentFrame;

    protected override void Awake()
    {
        _renderer = GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>();
        _mpb = new MaterialPropertyBlock();
        _frameID = Shader.PropertyToID(framePropertyName);
        _totalFrames = columns * rows;
        _timePerFrame = 1f / frameRate;
    }

    protected override void OnEnable()
    {
        _currentFrame = 0;
        _timer = 0f;
        WriteFrame();
    }

    protected override void Update()
    {
        _timer += Time.DeltaTime;
        while (_timer >= _timePerFrame)
        {
            _timer -= _timePerFrame;
            if (++_currentFrame >= _totalFrames)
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
        if (_renderer is null || _mpb is null) return;
        _renderer.GetPropertyBlock(_mpb);
        _mpb.SetFloat(_frameID, _currentFrame);
        _renderer.SetPropertyBlock(_mpb);
    }
}
