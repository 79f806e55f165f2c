/*
 * Ties a badge to one hero and one row of the castle: the row last passed in decides whether the
 * badge is visible, and a tap hands its hero to the castle editor.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>The badge of a hero standing on a castle cell: shown on its own row only; a tap picks the hero to move it.</summary>
public sealed class HeroEditLocator : Behaviour
{
    [Needs] readonly ServiceRef<CastleEditor> _castleEditor = default;

    static readonly Color s_activColor = Color.FromBytes(255, 214, 110), s_inactivColor = Color.FromBytes(150, 150, 160, 160);

    public HeroType m_HeroType;
    public int m_frontLayer;
    [NoClone] public Label? HeroIcon;
    [NoClone] public UiImage? HeroBG;

    /// <summary>
    /// Leaves visibility and colour as they were, so a changed row takes effect only at the next
    /// SetActivLayer.
    /// </summary>
    public void SetHero(HeroType heroType, int frontLayer)
    {
        m_HeroType = heroType;
        m_frontLayer = frontLayer;
        if (HeroIcon is not null) HeroIcon.Text = LocaHelper.GetHeroName(heroType);
    }

    public void SetActivLayer(int layer)
    {
        SceneObject.SetActive(layer == m_frontLayer);
        if (HeroBG is not null) HeroBG.Color = layer == m_frontLayer ? s_activColor : s_inactivColor;
    }

    /// <summary>
    /// Hides the badge whatever its row; a later SetActivLayer with the matching row brings it
    /// back.
    /// </summary>
    public void SetSpectateMode()
    {
        SceneObject.SetActive(false);
        if (HeroBG is not null) HeroBG.Color = s_activColor;
    }

    public void ClickOnElement() => _castleEditor.Value?.ClickOnIndicator(m_HeroType);
}
