using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Sdk.Debugger;

namespace Bastionfray.Sdk.Ads.Units;

/// <summary>
/// The desktop's full-screen advert: a card over everything that the player closes with its button.
/// The action given to <see cref="Show"/> runs once, when the card is closed or its object goes away.
/// </summary>
public sealed class SimulatedInterstitial : Behaviour
{
    public const string ObjectName = "SimulatedInterstitial";
    public const int SortingOrder = 1500;

    static readonly Color s_backdrop = Color.FromBytes(8, 10, 18, 250);
    static readonly Color s_cardColor = Color.FromBytes(236, 228, 204);
    static readonly Color s_ink = Color.FromBytes(40, 32, 24);

    [NoClone] Action? _closed;

    public Button? CloseButton { get; private set; }

    /// <summary>Opens the card in the current world; <paramref name="closed"/> runs when the player closes it.</summary>
    public static SimulatedInterstitial Show(string placement, Action closed)
    {
        Canvas canvas = Canvas.CreateRoot(ObjectName, SortingOrder);
        SimulatedInterstitial ad = canvas.SceneObject.AddComponent<SimulatedInterstitial>();
        ad._closed = closed;
        RectTransform root = canvas.RectTransform;
        DebugUi.Box(root, s_backdrop);

        RectTransform card = RectTransform.Create("Card", root.Transform);
        card.AnchorMin = new Vector2(0.08f, 0.18f);
        card.AnchorMax = new Vector2(0.92f, 0.82f);
        DebugUi.Box(card, s_cardColor);
        Label title = DebugUi.Text(card.Transform, "Title", "Advertisement", Alignment.MiddleCenter, s_ink);
        Place(title.RectTransform, 0.78f, 0.95f);
        title.FontSize = 72f;
        title.Bold = true;
        Label body = DebugUi.Text(card.Transform, "Body", "Bastionfray Siege Supplies\nStone, powder and cannonballs for every castle.",
            Alignment.MiddleCenter, s_ink);
        Place(body.RectTransform, 0.35f, 0.75f);
        body.FontSize = 40f;
        Label tag = DebugUi.Text(card.Transform, "Placement", "simulated interstitial \u00b7 " + placement, Alignment.MiddleCenter, s_ink);
        Place(tag.RectTransform, 0.24f, 0.33f);
        tag.FontSize = 30f;

        Button close = DebugUi.MakeButton(root.Transform, "BTN_Close", "Close  \u2715", out Label caption);
        close.RectTransform.AnchorMin = close.RectTransform.AnchorMax = new Vector2(0.5f, 0.1f);
        close.RectTransform.SizeDelta = new Vector2(420f, 120f);
        caption.FontSize = 48f;
        close.OnClick.AddListener(ad.Close);
        ad.CloseButton = close;
        return ad;
    }

    static void Place(RectTransform rt, float from, float to)
    {
        rt.AnchorMin = new Vector2(0.05f, from);
        rt.AnchorMax = new Vector2(0.95f, to);
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
    }

    public void Close()
    {
        Finish();
        Destroy(SceneObject);
    }

    protected override void OnDestroy() => Finish();

    void Finish()
    {
        Action? closed = _closed;
        _closed = null;
        closed?.Invoke();
    }
}
