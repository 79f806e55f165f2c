using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Online.Login;
using Bastionfray.Game.Screens.Framework;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game;

/// <summary>
/// A small "Offline" mark in the main menu's corner while the game has no session with its
/// server; each return to the main menu also lets the login try again at once.
/// </summary>
internal sealed class OfflineMark : Behaviour
{
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;

    public const string Text = "Offline";
    public const int SortingOrder = 900;

    [Needs] readonly ServiceRef<BackendLogin> _login = default;
    [Needs] readonly ServiceRef<IUiDirector> _director = default;
    SceneObject? _mark;
    bool _wasInMenu;

    public bool IsShowing => _mark is { IsAlive: true, ActiveSelf: true };

    protected override void Start()
    {
        Canvas canvas = Canvas.CreateRoot("OfflineMarkCanvas", SortingOrder);
        canvas.Transform.SetParent(Transform, false);
        Label label = UiBuild.Text(canvas.Transform, "OfflineMark", Text, 34f, Color.FromBytes(255, 210, 120), Alignment.MiddleLeft);
        UiBuild.Place(label.RectTransform, new Vector2(0f, 1f), new Vector2(220, 60), new Vector2(130, -150));
        _mark = label.SceneObject;
        _mark.SetActive(false);
    }

    protected override void Update()
    {
        BackendLogin? login = _login.Value;
        bool inMenu = _loadingManager.Value?.IsLoadingComplete == true && _director.Value is { IsInMainMenu: true };
        if (inMenu && !_wasInMenu) login?.RetrySoon();
        _wasInMenu = inMenu;
        bool show = inMenu && login is { IsLoggedIn: false };
        if (_mark is { IsAlive: true } mark && mark.ActiveSelf != show) mark.SetActive(show);
    }
}
