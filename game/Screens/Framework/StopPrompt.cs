using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Ports.Screens;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>
/// The card that stops the game, on a canvas of its own above the update prompt: a title, a
/// message and "Close", which quits the way the window's close does (the quit saves what may be
/// saved). A backdrop over the whole screen keeps every touch off what lies beneath.
/// </summary>
public sealed class StopPrompt(bool showWithoutWindow = false) : IStopPrompt
{
    public const int SortingOrder = UpdatePrompt.SortingOrder + 100;
    public const string CloseText = "Close";

    SceneObject? m_Canvas;
    Label? m_Title, m_Message;
    Button? m_Close;

    public bool IsShowing => m_Canvas is { IsAlive: true, ActiveSelf: true };

    /// <summary>The button, for a press in a test; null while no card is built.</summary>
    public Button? CloseButton => m_Close is { IsAlive: true } close ? close : null;

    public string? Message => m_Message?.Text;

    public bool Show(string title, string message)
    {
        if (Application.IsHeadless && !showWithoutWindow) return false;
        try
        {
            Build();
            m_Title!.Text = title;
            m_Message!.Text = message;
            m_Canvas!.SetActive(true);
            Log.Warning($"Stopped: {title}: {message}");
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Exception(e, "Stop prompt");
            return false;
        }
    }

    public void Hide(string title)
    {
        if (!IsShowing || m_Title?.Text != title) return;
        m_Canvas!.SetActive(false);
    }

    void Build()
    {
        if (m_Canvas is { IsAlive: true }) return;
        Canvas canvas = Canvas.CreateRoot("StopPromptCanvas", SortingOrder);
        canvas.SceneObject.DontDestroyOnLoad();
        canvas.SceneObject.SetActive(false);
        RectTransform root = RectTransform.Create("StopPrompt");
        root.Transform.SetParent(canvas.Transform, false);
        root.Stretch();
        UiBuild.Image(root.Transform, "Backdrop", new Color(0f, 0f, 0f, 0.7f)).RectTransform.Stretch();
        UiImage card = UiBuild.Image(root.Transform, "Card", Color.FromBytes(40, 48, 70), UiBuild.Rounded);
        UiBuild.Place(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(860, 700));
        m_Title = UiBuild.Text(card.Transform, "Title", "", 60f, Color.White);
        UiBuild.Place(m_Title.RectTransform, new Vector2(0.5f, 1f), new Vector2(760, 120), new Vector2(0, -90));
        m_Message = UiBuild.Text(card.Transform, "MessageText", "", 46f, Color.White);
        UiBuild.Place(m_Message.RectTransform, new Vector2(0.5f, 1f), new Vector2(760, 320), new Vector2(0, -320));
        m_Message.WordWrap = true;
        m_Close = UiBuild.Button(card.Transform, "BTN_Close", CloseText, Color.FromBytes(255, 184, 48), new Vector2(360, 120));
        UiBuild.Place(m_Close.RectTransform, new Vector2(0.5f, 0f), new Vector2(360, 120), new Vector2(0, 120));
        m_Close.GetComponentInChildren<Label>(true)!.Color = Color.FromBytes(40, 30, 20);
        m_Close.OnClick.AddListener(() =>
        {
            Log.Info("Stop prompt closed; quitting.");
            Application.Quit();
        });
        m_Canvas = canvas.SceneObject;
    }
}
