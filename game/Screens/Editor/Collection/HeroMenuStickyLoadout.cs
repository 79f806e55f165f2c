/*
 * Drives the fade and contents of a strip whose entry i stands for castle place i. LateUpdate
 * compares the castle block with the scroll window, moves the strip's alpha towards shown or
 * hidden, and redraws the entries while the strip is visible. Presses go through ForwardClick to
 * the place's own button, so the strip keeps no hero or selection state and reads it from the
 * editor.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Core.Catalogue;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Editor.Collection;

/// <summary>
/// A small strip with the castle's heroes that fades in once the castle places have scrolled out of view
/// on the hero tab, so they stay in reach; each of its buttons does what its place does.
/// </summary>
public sealed class HeroMenuStickyLoadout : Behaviour
{
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    public sealed record MiniSlot(Button button, UiImage frame, UiImage portrait, SceneObject empty);

    public CastleHeroEditorUI? editor;
    public ScrollRect? scrollRect;
    public RectTransform? equippedBlock;
    public CanvasGroup? strip;
    public List<MiniSlot> minis = [];
    /// <summary>
    /// Alpha change per second: at 12 a full fade takes about 0.083 s, and a frame of 1/60 s moves
    /// alpha by 0.2.
    /// </summary>
    public float fadeSpeed = 12f;
    public Color frameColor = new(0.22f, 0.34f, 0.55f, 1f);
    public Color selectedFrameColor = new(0.99f, 0.8f, 0.2f, 1f);

    [NoClone] readonly Vector3[] _blockCorners = new Vector3[4];
    [NoClone] readonly Vector3[] _viewportCorners = new Vector3[4];

    protected override void Start()
    {
        for (int i = 0; i < minis.Count; i++)
        {
            // Each listener needs its own copy: the loop variable is shared, so every button would
            // otherwise forward minis.Count.
            int index = i;
            minis[i].button.OnClick.AddListener(() => ForwardClick(index));
        }
        SetAlpha(0f);
    }

    protected override void LateUpdate()
    {
        if (strip is null) return;
        float target = editor is { IsHeroViewActive: true } && IsEquippedScrolledOut() ? 1f : 0f;
        if (MathF.Abs(strip.Alpha - target) > 1e-5f)
        {
            float step = fadeSpeed * Time.UnscaledDeltaTime;
            // Min and Max stop the step at the target, so a long frame cannot overshoot 0 or 1.
            SetAlpha(strip.Alpha < target ? MathF.Min(target, strip.Alpha + step) : MathF.Max(target, strip.Alpha - step));
        }
        if (strip.Alpha > 0.01f) Refresh();
    }

    /// <summary>The strip is only pressable when it is mostly shown.</summary>
    public void SetAlpha(float alpha)
    {
        if (strip is null) return;
        strip.Alpha = alpha;
        strip.Interactable = alpha > 0.5f;
        // A faint strip must not catch the taps meant for the controls beneath it.
        strip.BlocksRaycasts = alpha > 0.5f;
    }

    /// <summary>True when the places' lower edge lies above the top of the scroll view's window.</summary>
    public bool IsEquippedScrolledOut()
    {
        // Without both references the places count as still in view, which keeps the strip hidden.
        if (equippedBlock is null || scrollRect is null) return false;
        equippedBlock.GetWorldCorners(_blockCorners);
        scrollRect.Viewport.GetWorldCorners(_viewportCorners);
        // Taking the extremes of all four corners makes the test independent of their order. A
        // block bottom of 5 over a window top of 4 gives true; equal heights give false.
        float blockBottom = MathF.Min(MathF.Min(_blockCorners[0].Y, _blockCorners[1].Y), MathF.Min(_blockCorners[2].Y, _blockCorners[3].Y));
        float viewportTop = MathF.Max(MathF.Max(_viewportCorners[0].Y, _viewportCorners[1].Y), MathF.Max(_viewportCorners[2].Y, _viewportCorners[3].Y));
        return blockBottom > viewportTop;
    }

    public void Refresh()
    {
        if (editor is null) return;
        for (int i = 0; i < minis.Count; i++)
        {
            MiniSlot mini = minis[i];
            if (editor.HeroInPlace(i) is { } hero)
            {
                mini.portrait.Sprite = _itemFactory.Value?.GetHeroSet(hero)?.SmallPortrait;
                mini.portrait.SceneObject.SetActive(true);
                mini.empty.SetActive(false);
                // The highlight needs both conditions: a selected hero keeps the plain frame while
                // the editor is not showing a hero.
                mini.frame.Color = editor.IsHeroShown && hero == editor.SelectedHeroType ? selectedFrameColor : frameColor;
            }
            else
            {
                mini.empty.SetActive(true);
                mini.portrait.SceneObject.SetActive(false);
                mini.frame.Color = frameColor;
            }
        }
    }

    /// <summary>Does what pressing castle place <paramref name="index"/> does.</summary>
    public void ForwardClick(int index)
    {
        // The strip may have more entries than the editor has places; the extra ones do nothing.
        if (editor is null || index < 0 || index >= editor.CastleHeroSlots.Length) return;
        editor.CastleHeroSlots[index].OnClick.Invoke();
    }
}
