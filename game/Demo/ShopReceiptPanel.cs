/*
 * Shows a granted RewardSet as a plain text receipt. Get fetches the panel's template by name,
 * with Build as the factory that lays out the card and stores its labels and button in the panel's
 * fields. Init then writes the title and one line per reward from the event arguments.
 */
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Demo;

/// <summary>Stands in for the reward screen in the shop scene: lists a granted set and closes on OK.</summary>
internal sealed class ShopReceiptPanel : UIPanel, IRewardScreen
{
    public const string TemplateName = "ShopReceipt";
    public Label? title, lines;
    public Button? ok;

    /// <summary>
    /// The click does not close the panel itself; it raises ScreenCancel and leaves closing to
    /// whoever listens. The listener is attached only if ok is assigned by the time Awake runs.
    /// </summary>
    protected override void Awake() => ok?.OnClick.AddListener(() => OWKEventManager.TriggerEvent(EventName.ScreenCancel));

    public void Init(EventArg[] args)
    {
        // Only the first argument is read; if it is missing, of another type or holds a null set,
        // the texts stay as they were.
        if (args.Length == 0 || args[0] is not EventArgSpec<RewardSet> { value: { } set }) return;
        CultureInfo culture = CultureInfo.CurrentCulture;
        if (title is not null) title.Text = set.lootboxType == LootboxType.None ? "REWARDS" : LocaHelper.GetChestFullName(set.lootboxType, false).ToUpperInvariant();
        var text = new List<string>();
        // Chests inside the set are left out, so a chest with 300 coins and 120 build materials
        // gives two lines. Amounts follow the current culture, while the type is the plain enum
        // name and is not translated.
        text.AddRange(set.items.Where(i => !i.LootboxReward).Select(i => $"<color=#FFB830>{i.Amount.ToString("N0", culture)}</color> {i.Type}"));
        text.AddRange(set.heroes.Select(h => $"<color=#78DCFF>{h.Amount.ToString("N0", culture)}</color> {h.HeroType} cards"));
        text.AddRange(set.spells.Select(s => $"<color=#A656DE>{s.Amount.ToString("N0", culture)}</color> {s.SpellId} cards"));
        // An empty set yields an empty text, which clears what an earlier Init wrote.
        if (lines is not null) lines.Text = string.Join("<br>", text);
    }

    public static ShopReceiptPanel Get()
    {
        return Templates.Get(TemplateName, Build).GetComponent<ShopReceiptPanel>()!;
    }

    static SceneObject Build()
    {
        RectTransform root = RectTransform.Create(TemplateName);
        root.Stretch();
        UiBuild.Image(root.Transform, "Backdrop", new Color(0f, 0f, 0f, 0.7f)).RectTransform.Stretch();
        UiImage card = UiBuild.Image(root.Transform, "Card", Color.FromBytes(52, 62, 90), UiBuild.Rounded);
        UiBuild.Place(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(860, 1100));
        // The component has to sit on the root, because Get looks for it on the object that Build
        // returns.
        ShopReceiptPanel panel = root.SceneObject.AddComponent<ShopReceiptPanel>();
        panel._isStacking = true;
        panel.title = UiBuild.Text(card.Transform, "Title", "", 64, Color.White);
        UiBuild.Place(panel.title.RectTransform, new Vector2(0.5f, 1f), new Vector2(800, 120), new Vector2(0, -90));
        panel.title.Bold = true;
        panel.lines = UiBuild.Text(card.Transform, "Lines", "", 48, Color.White);
        UiBuild.Place(panel.lines.RectTransform, new Vector2(0.5f, 0.55f), new Vector2(780, 700));
        panel.ok = UiBuild.Button(card.Transform, "BTN_OK", "OK", Color.FromBytes(70, 180, 100), new Vector2(360, 130));
        UiBuild.Place(panel.ok.RectTransform, new Vector2(0.5f, 0f), new Vector2(360, 130), new Vector2(0, 110));
        return root.SceneObject;
    }
}
