using System.Numerics;
using Bastionfray.Engine;
using Color = Bastionfray.Engine.Color;

namespace Bastionfray.Game;

/// <summary>
/// Stands in for the main menu until it exists: the drawing demo behind it and a settings button. It is the director's persistent main menu panel.
/// </summary>
public sealed class PlaceholderMainMenu : UIPanel, IMainMenu
{
    /// <summary>Builds what the window shows behind the menu, once.</summary>
    [NoClone] public Action? ShowView;
    bool m_viewShown;

    public int InitCount { get; private set; }

    public void init()
    {
        InitCount++;
        if (m_viewShown) return;
        m_viewShown = true;
        Log.Info("Main menu placeholder opened.");
        ShowView?.Invoke();
    }

    public void OnMenuButtonClick_1() { }

    public void OpenSettings() => OWKEventManager.TriggerEventWithID(EventName.OpenSettingsUI, 0);

    /// <summary>The panel under <paramref name="parent"/>, hidden until the director opens it.</summary>
    public static PlaceholderMainMenu Build(Transform parent, Action? showView)
    {
        RectTransform root = RectTransform.Create("MainMenuPanel", parent);
        root.Stretch();
        root.SceneObject.SetActive(false);

        Button settings = UiBuild.Button(root.Transform, "BTN_Settings", "Settings", Color.FromBytes(255, 184, 48), new Vector2(420, 130));
        UiBuild.Place(settings.RectTransform, new Vector2(0.5f, 0f), new Vector2(420, 130), new Vector2(0, 160));
        Label caption = settings.GetComponentInChildren<Label>(true)!;
        caption.Color = Color.FromBytes(40, 30, 20);
        LocalizedLabel localized = caption.SceneObject.AddComponent<LocalizedLabel>();
        localized.Term = "SingleWords/Settings";
        localized.Fallback = "Settings";

        PlaceholderMainMenu menu = root.SceneObject.AddComponent<PlaceholderMainMenu>();
        menu.ShowView = showView;
        settings.OnClick.AddListener(menu.OpenSettings);
        return menu;
    }
}
