/*
 * Builds the match intro's card under the HUD and returns the behaviour that fills and hides it.
 * Build makes the card, switches it off, adds the behaviour and wires in the icon and name that
 * Side creates for each team. The card is returned hidden; activating its object is what starts
 * the intro.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Screens.Framework;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>The match intro's card across the middle of the screen: the player against the opponent.</summary>
public static class GameIntroTemplate
{
    static readonly Color s_card = new(0.06f, 0.08f, 0.14f, 0.88f);
    static readonly Color s_playerBlue = Color.FromBytes(60, 130, 235);
    static readonly Color s_enemyRed = Color.FromBytes(215, 60, 55);
    static readonly Color s_versus = Color.FromBytes(255, 214, 90);

    public static GameIntroBehavior Build(Transform hud)
    {
        UiImage card = UiBuild.Image(hud, "GameIntro", s_card, UiBuild.Rounded);
        UiBuild.Place(card.RectTransform, new Vector2(0.5f, 0.62f), new Vector2(960, 300));
        card.RaycastTarget = false;
        // Switched off before the behaviour is added, so its OnEnable waits for the first showing,
        // when the icons, names and hide time below are set.
        card.SceneObject.SetActive(false);
        GameIntroBehavior intro = card.SceneObject.AddComponent<GameIntroBehavior>();
        intro.hideAfterSeconds = 2.5f;
        (intro.PlayerIcon, intro.playerName) = Side(card.Transform, "Player", 0.2f, s_playerBlue);
        (intro.EnemyIcon, intro.enemyName) = Side(card.Transform, "Enemy", 0.8f, s_enemyRed);
        Label versus = UiBuild.Text(card.Transform, "Versus", "VS", 84f, s_versus);
        UiBuild.Place(versus.RectTransform, new Vector2(0.5f, 0.55f), new Vector2(200, 120));
        versus.Bold = true;
        return intro;
    }

    /// <summary>
    /// Icon and name are children of the frame, so x alone moves a whole side; 0.2 and 0.8 lie
    /// equally far from the middle. The 130 icon in the 150 frame leaves a rim of 10 in the team's
    /// colour.
    /// </summary>
    static (UiImage Icon, Label Name) Side(Transform card, string side, float x, Color colour)
    {
        UiImage frame = UiBuild.Image(card, side + "Frame", colour, UiBuild.Rounded);
        UiBuild.Place(frame.RectTransform, new Vector2(x, 0.62f), new Vector2(150, 150));
        frame.RaycastTarget = false;
        UiImage icon = UiBuild.Image(frame.Transform, side + "Icon", Color.White);
        UiBuild.Place(icon.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(130, 130));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // Named as every label of a player-written name is.
        Label name = UiBuild.Text(frame.Transform, "PlayerName", "", 40f, Color.White);
        UiBuild.Place(name.RectTransform, new Vector2(0.5f, 0f), new Vector2(420, 60), new Vector2(0, -64));
        name.Bold = true;
        return (icon, name);
    }
}
