/*
 * Shows the match state in five text labels fed in two ways. LateUpdate polls the TurnManager
 * every frame for the turn, clock and hint, while the wind and banner texts change when the match
 * code calls in through the methods here. The who-starts, frozen and result texts share the banner
 * label through Show, so the latest replaces the one before. Awake creates the labels and
 * registers the object as IMatchHud, so it must run before any method that writes text.
 */
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine;
using Color = Bastionfray.Engine.Color;

namespace Bastionfray.Game;

/// <summary>
/// Plain drawn text over the match until the match screen exists: whose turn it is, the turn count,
/// the clock, the wind, the who-starts banner, the frozen-team text and the result.
/// </summary>
public sealed class PlaceholderMatchHud : Behaviour, IMatchHud
{
    const int SortingOrder = 100;
    [NoClone] Label? m_Turn, m_Clock, m_Wind, m_Banner, m_Hint;
    /// <summary>
    /// Game time at which the banner is cleared; negative means that no clearing is due.
    /// </summary>
    float m_BannerUntil = -1f;
    bool m_TurnInfoVisible = true;
    string m_Opponent = "Rival";

    protected override void Awake()
    {
        World.Services.Set<IMatchHud>(this);
        Canvas canvas = Canvas.CreateRoot("MatchHudCanvas", SortingOrder, parent: Transform);
        RectTransform root = canvas.RectTransform;
        m_Turn = Text(root, "Turn", 54f, new Vector2(0.5f, 0.955f), new Vector2(1000, 90));
        m_Clock = Text(root, "Clock", 96f, new Vector2(0.5f, 0.9f), new Vector2(400, 130));
        m_Wind = Text(root, "Wind", 44f, new Vector2(0.5f, 0.85f), new Vector2(900, 70));
        m_Banner = Text(root, "Banner", 88f, new Vector2(0.5f, 0.55f), new Vector2(1040, 260));
        m_Banner.WordWrap = true;
        m_Hint = Text(root, "Hint", 40f, new Vector2(0.5f, 0.06f), new Vector2(1000, 70));
        m_Hint.Color = Color.FromBytes(230, 232, 240);
    }

    protected override void OnDestroy() => World.Services.Remove<IMatchHud>(this);

    protected override void LateUpdate()
    {
        TurnManager? turns = World.Services.Get<TurnManager>();
        bool running = turns is { HasStartedTurns: true } && turns.CurrentPhase != TurnManager.Phase.Finished;
        // True only when a TurnManager was found, which is what makes the turns! uses below valid.
        // Before the first turn, after the last phase or while hidden, the turn and clock texts
        // are empty.
        bool showInfo = running && m_TurnInfoVisible && turns!.CurrentTurnNumber > 0;
        m_Turn!.Text = showInfo ? string.Format(CultureInfo.InvariantCulture, "Turn {0} / {1} · {2}", turns!.CurrentTurnNumber, turns.MaxTurnCount, SideName(turns.CurrentTeamIndex)) : "";
        // Rounds up, so 29.4 s shows 30 and 0.2 s still shows 1; 0 appears only when no time is
        // left.
        m_Clock!.Text = showInfo ? ((int)MathF.Ceiling(turns!.TurnTimeRemaining)).ToString(CultureInfo.InvariantCulture) : "";
        m_Clock.Color = showInfo && turns!.TurnTimeRemaining <= TurnManager.EndOfTurnClockStartSeconds ? Color.FromBytes(255, 120, 90) : Color.White;
        // Depends on running alone, so SetTurnInfoVisible(false) does not hide the hint.
        m_Hint!.Text = running && turns!.IsLocalHumanTurn() ? "Press Space or click to fire" : "";
        if (m_BannerUntil >= 0f && Time.GameTime >= m_BannerUntil)
        {
            m_Banner!.Text = "";
            m_BannerUntil = -1f;
        }
    }

    string SideName(int team) => team == 0 ? "You" : m_Opponent;

    public void StartLevel()
    {
        // The name is read once here and reused by SideName and the banners, so the opponent's
        // data must be in place before this call. A missing or empty name becomes "Rival".
        m_Opponent = World.Services.Get<CastleSpawnManager>()?.enemyPlayerInfo?.PlayerName is { Length: > 0 } name ? name : "Rival";
        m_TurnInfoVisible = true;
        m_Banner!.Text = "";
    }

    public void UpdateWeather()
    {
        Vector3 wind = World.Services.Get<EnvironmentManager>()?.windDirection ?? Vector3.Zero;
        // The arrow follows only the sideways part, with a dead zone from -0.5 to 0.5, while the
        // number is the full length: a wind of (0, 0, 3) reads "Wind 3.0 ·". Without an
        // EnvironmentManager the wind counts as zero.
        string arrow = wind.X > 0.5f ? "→" : wind.X < -0.5f ? "←" : "·";
        m_Wind!.Text = string.Format(CultureInfo.InvariantCulture, "Wind {0:0.0} {1}", wind.Length(), arrow);
    }

    public void ShowWhichPlayerStartsBanner(int team, float seconds) => Show(team == 0 ? "You start!" : m_Opponent + " starts!", seconds);

    public void HideWhichPlayerStartsBanner() => Show("", -1f);

    public void ShowFrozenText(int team, float seconds) => Show((team == 0 ? "You are" : m_Opponent + " is") + " frozen", seconds);

    public float EnableGameResultUI(Wincondition wincondition)
    {
        bool won = World.Services.Get<ModeManager>()?.HasWon ?? false;
        // The negative duration keeps the result on screen until another call replaces it. Without
        // a ModeManager the result reads as a defeat.
        Show((won ? "Victory!" : "Defeat") + "\n" + wincondition, -1f);
        return 3f;
    }

    public void DisableGameResultUI() { }

    public void SetTurnInfoVisible(bool visible) => m_TurnInfoVisible = visible;

    public void HideEndGameCameraIndicators() => m_Wind!.Text = "";

    /// <summary>
    /// A positive duration sets a deadline: 2 s at game time 12 clears the text in the first
    /// LateUpdate at 14 or later. Zero or less leaves the text standing, and also cancels the
    /// deadline of an earlier banner so that it cannot wipe the new text.
    /// </summary>
    void Show(string text, float seconds)
    {
        m_Banner!.Text = text;
        m_BannerUntil = seconds > 0f ? Time.GameTime + seconds : -1f;
    }

    static Label Text(RectTransform parent, string name, float size, Vector2 anchor, Vector2 box)
    {
        Label label = RectTransform.Create(name, parent.Transform).SceneObject.AddComponent<Label>();
        label.FontSize = size;
        label.Color = Color.White;
        label.Alignment = Alignment.MiddleCenter;
        // Keeps the text from catching pointer events meant for what lies under it.
        label.RaycastTarget = false;
        label.Bold = true;
        RectTransform rt = label.RectTransform;
        // With both anchors on one point, given as a fraction of the parent, SizeDelta is the
        // label's full size rather than an addition to a stretched one.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = box;
        return label;
    }
}
