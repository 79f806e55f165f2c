/*
 * Puts up a blocking card whose button quits the game. The card is built on the first Show and
 * kept, hidden, for later ones, and it outlives scene changes. The name, title and message on show
 * are held in one field, which also tells whether the language listener is attached; Write renders
 * the texts from it again on each language change. Hide takes the card down only for the name now
 * on show.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>
/// The card that stops the game, on a canvas of its own above the update prompt: a title, a
/// message and "Close", which quits the way the window's close does (the quit saves what may be
/// saved), in the player's language. A backdrop over the whole screen keeps every touch off what
/// lies beneath.
/// </summary>
public sealed class StopPrompt(bool showWithoutWindow = false) : IStopPrompt
{
    public const int SortingOrder = UpdatePrompt.SortingOrder + 100;

    SceneObject? _canvas;
    Label? _title, _message, _closeLabel;
    Button? _close;
    (string Name, string Title, string Message)? _shown;

    public bool IsShowing => _canvas is { IsAlive: true, ActiveSelf: true };

    /// <summary>The button, for a press in a test; null while no card is built.</summary>
    public Button? CloseButton => _close is { IsAlive: true } close ? close : null;

    public string? Message => _message?.Text;

    public bool Show(string name, string title, string message)
    {
        if (Application.IsHeadless && !showWithoutWindow) return false;
        try
        {
            Build();
            // Subscribing only when nothing is held keeps a single listener when a second Show
            // replaces the texts of the first. Hide removes it and clears the field, so the next
            // Show subscribes anew.
            if (_shown is null) LocaHelper.Store.CurrentLanguageChanged += Write;
            _shown = (name, title, message);
            // The texts are written before the canvas is activated, so the card does not appear
            // blank or with earlier words.
            Write();
            _canvas!.SetActive(true);
            Log.Warning($"Stopped: {title}: {message}");
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // These two exception types, with their subtypes, are logged and turned into false;
            // others reach the caller.
            Log.Exception(e, "Stop prompt");
            return false;
        }
    }

    public void Hide(string name)
    {
        // With "B" on show, a Hide for "A" does nothing, so one caller does not take down
        // another's card.
        if (!IsShowing || _shown?.Name != name) return;
        LocaHelper.Store.CurrentLanguageChanged -= Write;
        _shown = null;
        _canvas!.SetActive(false);
    }

    void Write()
    {
        if (_shown is not { } shown || _title is null || _message is null) return;
        (string name, string title, string message) = shown;
        _title.Text = LocaHelper.GetTerm(LocaHelper.FEEDBACK_MESSAGE_HEADER_LOCAPATH + name, title);
        _message.Text = LocaHelper.GetTerm(LocaHelper.FEEDBACK_MESSAGE_TEXT_LOCAPATH + name, message);
        if (_closeLabel is not null) _closeLabel.Text = LocaHelper.GetSingleWord("Close");
    }

    void Build()
    {
        // A canvas that has been destroyed counts as absent, and the card is built again.
        if (_canvas is { IsAlive: true }) return;
        Canvas canvas = Canvas.CreateRoot("StopPromptCanvas", SortingOrder);
        canvas.SceneObject.DontDestroyOnLoad();
        canvas.SceneObject.SetActive(false);
        RectTransform root = RectTransform.Create("StopPrompt");
        root.Transform.SetParent(canvas.Transform, false);
        root.Stretch();
        UiBuild.Image(root.Transform, "Backdrop", new Color(0f, 0f, 0f, 0.7f)).RectTransform.Stretch();
        UiImage card = UiBuild.Image(root.Transform, "Card", Color.FromBytes(40, 48, 70), UiBuild.Rounded);
        UiBuild.Place(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(860, 700));
        _title = UiBuild.Text(card.Transform, "Title", "", 60f, Color.White);
        UiBuild.Place(_title.RectTransform, new Vector2(0.5f, 1f), new Vector2(760, 120), new Vector2(0, -90));
        _message = UiBuild.Text(card.Transform, "MessageText", "", 46f, Color.White);
        UiBuild.Place(_message.RectTransform, new Vector2(0.5f, 1f), new Vector2(760, 320), new Vector2(0, -320));
        _message.WordWrap = true;
        _close = UiBuild.Button(card.Transform, "BTN_Close", "", Color.FromBytes(255, 184, 48), new Vector2(360, 120));
        UiBuild.Place(_close.RectTransform, new Vector2(0.5f, 0f), new Vector2(360, 120), new Vector2(0, 120));
        _closeLabel = _close.GetComponentInChildren<Label>(true)!;
        _closeLabel.Color = Color.FromBytes(40, 30, 20);
        _close.OnClick.AddListener(() =>
        {
            Log.Info("Stop prompt closed; quitting.");
            Application.Quit();
        });
        // Stored last, so a build that throws part-way is not taken for a finished one by the
        // check at the top.
        _canvas = canvas.SceneObject;
    }
}
