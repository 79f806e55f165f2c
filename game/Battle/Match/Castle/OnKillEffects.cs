using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Tweens;
using Bastionfray.Game.Battle.Presentation.Pacing;

namespace Bastionfray.Game.Battle.Match.Castle;

/// <summary>Something that reacts when the collapse group it is attached to falls.</summary>
public interface IOnKillEffect
{
    void OnObjectKill();
}

/// <summary>An on-kill effect on a castle piece: it registers with the collapse group above it.</summary>
public abstract class OnKillEffectBehaviour : Behaviour, IOnKillEffect
{
    [NoClone] CollapseGroup? _group;

    protected override void Start()
    {
        _group = SceneObject.GetComponentInParent<CollapseGroup>(true);
        _group?.RegisterOnKillEffect(this);
    }

    protected override void OnDestroy()
    {
        if (_group is not null && _group.IsAlive) _group.UnregisterOnKillEffect(this);
    }

    public abstract void OnObjectKill();
}

/// <summary>Stops a piece's tween (a waving banner) when its cell falls.</summary>
public sealed class DisableTweenOnKill : OnKillEffectBehaviour
{
    [NoClone] public Tween? tween;

    public override void OnObjectKill()
    {
        if (tween is null) return;
        tween.Kill();
        tween = null;
    }
}

/// <summary>Stops a piece's spinning part (a windmill's sails) when its cell falls.</summary>
public sealed class DisableSimpleRotateOnKill : OnKillEffectBehaviour
{
    public SimpleRotate? simpleRotate;

    public override void OnObjectKill()
    {
        if (simpleRotate is not null && simpleRotate.IsAlive) simpleRotate.Enabled = false;
    }
}

/// <summary>
/// A piece that takes its team's material: when enabled it finds its castle above it and gets the
/// castle's material for <see cref="materialKey"/>.
/// </summary>
public sealed class ColoredTeamItem : Behaviour
{
    public TeamMaterialKey materialKey;
    [NoClone] public Renderer? m_renderer;

    protected override void OnEnable()
    {
        m_renderer ??= GetComponent<Renderer>();
        SceneObject.GetComponentInParent<CastleContainerObject>(true)?.RegisterColoredTeamItems(this, materialKey);
    }
}
