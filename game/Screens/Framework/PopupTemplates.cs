using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>Templates of the small popups: the message with its claim button, the rate-the-game question and the update prompt.</summary>
public static class PopupTemplates
{
    public const string MessagePopup = "MessagePopupUI";
    public const string RateGame = "UIRateGame";
    public const string UpdatePrompt = "UpdatePromptUI";

    static readonly Color s_card = Color.FromBytes(40, 48, 70);
    static readonly Color s_accent = Color.FromBytes(255, 184, 48);

    public static void Register()
    {
        Templates.Register(MessagePopup, BuildMessage);
        Templates.Register(RateGame, BuildRateGame);
        Templates.Register(UpdatePrompt, BuildUpdatePrompt);
    }

    static SceneObject BuildMessage()
    {
        (RectTransform root, Transform card) = Shell(MessagePopup, new Vector2(860, 800));
        Label text = Wrapped(card, "MessageText", 54f, Color.White, 320, -210);
        Label contents = Wrapped(card, "ContentsText", 44f, Color.FromBytes(255, 200, 90), 170, -465);
        contents.Bold = true;
        Captioned(card, "BTN_Claim", "SingleWords/Claim", "Claim", new Vector2(0, 120));
        MessagePopupUI popup = root.SceneObject.AddComponent<MessagePopupUI>();
        popup._isStacking = true;
        popup.MessageText = text;
        popup.ContentsText = contents;
        return root.SceneObject;
    }

    static SceneObject BuildRateGame()
    {
        (RectTransform root, Transform card) = Shell(RateGame, new Vector2(860, 700));
        Label text = Wrapped(card, "Question", 56f, Color.White, 300, -200);
        LocalizedLabel question = text.SceneObject.AddComponent<LocalizedLabel>();
        question.Term = "Phrases/RateGameQuestion";
        question.Fallback = "Do you enjoy the game? Rate it!";
        Captioned(card, "BTN_Rate", "SingleWords/Rate", "Rate", new Vector2(-200, 120));
        Captioned(card, "BTN_Later", "SingleWords/Later", "Later", new Vector2(200, 120));
        UIRateGame popup = root.SceneObject.AddComponent<UIRateGame>();
        popup._isStacking = true;
        return root.SceneObject;
    }

    static SceneObject BuildUpdatePrompt()
    {
        (RectTransform root, Transform card) = Shell(UpdatePrompt, new Vector2(860, 640));
        Label text = Wrapped(card, "MessageText", 54f, Color.White, 340, -220);
        LocalizedLabel message = text.SceneObject.AddComponent<LocalizedLabel>();
        Button update = Captioned(card, "BTN_Update", "SingleWords/Update", "Update", new Vector2(-200, 120));
        Button later = Captioned(card, "BTN_Later", "SingleWords/Later", "Later", new Vector2(200, 120));
        UpdatePromptUI prompt = root.SceneObject.AddComponent<UpdatePromptUI>();
        prompt.Message = message;
        prompt.UpdateButton = update.RectTransform;
        prompt.LaterButton = later.SceneObject;
        return root.SceneObject;
    }

    static (RectTransform Root, Transform Card) Shell(string name, Vector2 size)
    {
        (RectTransform root, _, UiImage card) = UiBuild.DimmedCard(name, null, 0.6f, s_card, size);
        return (root, card.Transform);
    }

    /// <summary>A text across the card's width that wraps within <paramref name="height"/>, its middle
    /// <paramref name="fromTop"/> below the card's top edge (a negative offset).</summary>
    static Label Wrapped(Transform card, string name, float size, Color color, float height, float fromTop)
    {
        Label text = UiBuild.Text(card, name, "", size, color);
        UiBuild.Place(text.RectTransform, new Vector2(0.5f, 1f), new Vector2(760, height), new Vector2(0, fromTop));
        text.WordWrap = true;
        return text;
    }

    static Button Captioned(Transform card, string name, string term, string fallback, Vector2 offset)
    {
        Button button = UiBuild.Button(card, name, fallback, s_accent, new Vector2(360, 120));
        UiBuild.Place(button.RectTransform, new Vector2(0.5f, 0f), new Vector2(360, 120), offset);
        Label caption = button.GetComponentInChildren<Label>(true)!;
        caption.Color = Color.FromBytes(40, 30, 20);
        LocalizedLabel localized = caption.SceneObject.AddComponent<LocalizedLabel>();
        localized.Term = term;
        localized.Fallback = fallback;
        return button;
    }
}
