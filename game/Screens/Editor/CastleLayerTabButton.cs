/*
 * Shows whether a row tab is selected by tweening its scale and switching its background colour.
 * Select and DeSelect both go through Set, which remembers the last state.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Graphics;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>A row tab of the castle panel: the row in view grows a little and takes the selection colour.</summary>
public sealed class CastleLayerTabButton : Behaviour
{
    public Color SelectionColor = Color.FromBytes(255, 184, 48);
    public Color UnselectedColor = Color.FromBytes(96, 170, 220);
    public float upscaleSize = 1.1f, originialSize = 1f, scaleDuration = 0.2f;
    [NoClone] public UiImage? BGButton;
    [NoClone] Tween? _scaleTween;
    /// <summary>
    /// Null until the first call, so the first Select or DeSelect is applied whichever it is.
    /// </summary>
    bool? _selected;

    public void Select() => Set(true);

    public void DeSelect() => Set(false);

    void Set(bool select)
    {
        if (_selected == select) return;
        _selected = select;
        // The running tween is stopped so that two do not pull the scale different ways.
        _scaleTween?.Kill();
        _scaleTween = Transform.TweenScale(Vector3.One * (select ? upscaleSize : originialSize), scaleDuration);
        if (BGButton is not null) BGButton.Color = select ? SelectionColor : UnselectedColor;
    }

    protected override void OnDisable()
    {
        _scaleTween?.Kill();
        _scaleTween = null;
        // A tween killed halfway would leave an in-between size, so the scale jumps to its end
        // value.
        Transform.LocalScale = Vector3.One * (_selected == true ? upscaleSize : originialSize);
    }
}
