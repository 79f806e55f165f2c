#if DEBUG
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Screens.Framework;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Debug;

/// <summary>
/// The cheat panel's layout: a small button that opens it and the damage read-out beside it, and the
/// panel itself, a scrolling list of read-outs and sections of buttons, each bound to its control.
/// </summary>
public static class DebugUITemplate
{
    /// <summary>Above the game's screens and popups, below the SDK's debugger.</summary>
    public const int SortingOrder = 1900;

    const float Width = 1080f, RowHeight = 92f, FontSize = 34f, Gap = 12f;
    const int Columns = 3;
    static readonly Color s_backdrop = Color.FromBytes(14, 16, 24, 235);
    static readonly Color s_heading = Color.FromBytes(255, 196, 64);
    static readonly Color s_ink = Color.FromBytes(230, 234, 242);
    static readonly Color s_buttonColor = Color.FromBytes(64, 104, 180);
    static readonly Color s_danger = Color.FromBytes(176, 64, 60);
    static readonly Color s_fieldColor = Color.FromBytes(36, 40, 56);

    public static void Build(DebugUI ui)
    {
        Canvas canvas = Canvas.CreateRoot("DebugUICanvas", SortingOrder, parent: ui.Transform);
        Transform root = canvas.Transform;

        Button open = UiBuild.Button(root, "BTN_DebugUI", "DEBUG", s_danger, new Vector2(170f, 80f), 32f);
        UiBuild.Place(open.RectTransform, new Vector2(0f, 0.62f), new Vector2(170f, 80f), new Vector2(10f, 0f), new Vector2(0f, 0.5f));
        open.OnClick.AddListener(ui.OpenDebugUI);
        ui.m_Seed = UiBuild.Text(root, "Seed", "", 30f, s_ink, Alignment.MiddleLeft);
        UiBuild.Place(ui.m_Seed.RectTransform, new Vector2(0f, 0.62f), new Vector2(320f, 50f), new Vector2(10f, 70f), new Vector2(0f, 0.5f));

        UiImage panel = UiBuild.Image(root, "DebugUIElements", s_backdrop);
        panel.RectTransform.Stretch();
        panel.RectTransform.OffsetMin = new Vector2(20f, 120f);
        panel.RectTransform.OffsetMax = new Vector2(-20f, -120f);
        ui.DebugUIElements = panel.SceneObject;

        Label title = UiBuild.Text(panel.Transform, "Title", "Cheats", 48f, s_heading);
        UiBuild.Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(600f, 90f), new Vector2(0f, -50f));
        title.Bold = true;
        Button close = UiBuild.Button(panel.Transform, "BTN_Close", "Close", s_danger, new Vector2(200f, 80f), FontSize);
        UiBuild.Place(close.RectTransform, new Vector2(1f, 1f), new Vector2(200f, 80f), new Vector2(-120f, -50f));
        close.OnClick.AddListener(ui.OpenDebugUI);

        RectTransform frame = RectTransform.Create("List", panel.Transform);
        frame.Stretch();
        frame.OffsetMax = new Vector2(0f, -100f);
        Transform list = UiBuild.VerticalScroll(frame.Transform, "Scroll", Gap, new Padding(20)).Content!.Transform;

        Section(list, "Read-outs");
        Transform facts = Grid(list, 2, 52f);
        ui.m_playedMatches = Fact(facts, "PlayedMatches");
        ui.m_currentPlaytime = Fact(facts, "Playtime");
        ui.m_adsWatched = Fact(facts, "AdsWatched");
        ui.m_ShadowTrophies = Fact(facts, "ShadowTrophies");
        ui.WinRatio = Fact(facts, "WinRatio");
        ui.NakamaID = Fact(facts, "Environment");
        ui.CurrentLanguage = Fact(facts, "Language");
        ui.lightweightShaderText = Fact(facts, "Lightweight");
        ui.RemoteConfig = Fact(facts, "RemoteConfig");
        ui.m_AIInfo = Fact(facts, "AIInfo");

        Section(list, "Progression");
        Transform steps = Grid(list, 4, RowHeight);
        Caption(steps, "Arena");
        Buttons(steps, ("LevelDown", "-", ui.DecreaseLevelSkip));
        ui.LevelInput = Field(steps, "LevelInput");
        Buttons(steps, ("LevelUp", "+", ui.IncreaseLevelSkip));
        Caption(steps, "Trophies");
        ui.TrophiesInput = Field(steps, "TrophiesInput");
        Buttons(steps, ("UnlockLevel", "Unlock", ui.UnlockLevel));
        Caption(steps, "");
        Caption(steps, "Hero level");
        Buttons(steps, ("HeroLevelDown", "-", ui.DecreaseHeroLevelSkip));
        ui.HeroLevelText = Value(steps, "HeroLevelText");
        Buttons(steps, ("HeroLevelUp", "+", ui.IncreaseHeroLevelSkip));
        Caption(steps, "Spell level");
        Buttons(steps, ("SpellLevelDown", "-", ui.DecreaseSpellLevelSkip));
        ui.SpellLevelText = Value(steps, "SpellLevelText");
        Buttons(steps, ("SpellLevelUp", "+", ui.IncreaseSpellLevelSkip));
        Buttons(Grid(list, Columns, RowHeight),
            ("SkipIntroMatches", "Skip intro", ui.SkipIntroMatches),
            ("ResetUltimateTutorial", "Ultimate tut.", ui.ResetUltimateTutorial),
            ("ResetShadowTrophies", "Reset shadow", ui.ResetShadowTrohies),
            ("ResetCastleSave", "Reset castle", ui.ResetCastleSave),
            ("CloudSave", "Cloud save", ui.ClickOnCloudSave),
            ("DeleteCloudSave", "Delete save", ui.DeleteCloudSave),
            ("ResetSave", "Reset save", ui.ResetSave),
            ("ResetAllRessources", "Reset res.", ui.ResetAllRessources));

        Section(list, "Currencies and rewards");
        Buttons(Grid(list, Columns, RowHeight),
            ("AddCoins", "+1000 coins", ui.AddCoins),
            ("AddBuildMats", "+1000 bricks", ui.AddBuildMats),
            ("AddGems", "+1000 gems", ui.AddGems),
            ("RemoveCoins", "-1000 coins", ui.RemoveCoins),
            ("RemoveBuildMats", "-1000 bricks", ui.RemoveBuildMats),
            ("RemoveGems", "-1000 gems", ui.RemoveGems),
            ("AddWildCards", "+5 wild cards", ui.AddWildCards),
            ("AddSeasonToken", "Season tokens", ui.AddSeasonToken),
            ("GiveLootbox", "Chest", ui.GiveLootbox));
        Transform shop = Grid(list, Columns, RowHeight);
        Buttons(shop, ("BuySmallGems", "Buy gems", ui.OnGemButtonClick_Small));
        ui.SmallGemPrice = Value(shop, "SmallGemPrice");
        ui.SmallGemSize = Value(shop, "SmallGemSize");

        Section(list, "Match");
        Buttons(Grid(list, Columns, RowHeight),
            ("WinMatch", "Win", ui.WinMatch),
            ("LoseMatch", "Lose", ui.LoseMatch),
            ("UnlimitedSpells", "Spells forever", ui.EnableUnlimitedSpellCasts),
            ("FreezeAllSlots", "Freeze all", ui.ToggleFreezeAllSlots),
            ("FillUltimateBar", "Ultimates full", ui.FillUltimateBar),
            ("EnemyShield", "Enemy shield", ui.GiveEnemyShield));
        Transform damage = Grid(list, 4, RowHeight);
        Caption(damage, "Damage");
        Buttons(damage, ("DamageDown", "-", ui.DecreaseDamageMult));
        ui.DamageText = Value(damage, "DamageText");
        Buttons(damage, ("DamageUp", "+", ui.IncreaseDamageMult));

        Section(list, "Render, language, remote configuration");
        Transform modes = Grid(list, Columns, RowHeight);
        Buttons(modes,
            ("ToggleOutline", "Outline", ui.ToggleOutline),
            ("ToggleLightweight", "Lightweight", ui.ToggleLightweightShader),
            ("TestAACamera", "Post-process", ui.TestAACamera));
        ui.alphaPreview = Buttons(modes, ("AlphaPreview", "Alpha preview", ui.ChangeTestFeature))[0];
        Buttons(modes,
            ("DebugLocalization", "Longest text", ui.ToggleDebugLocalization),
            ("CycleLanguage", "Next language", ui.CycleLanguage),
            ("BuildingFeature", "Build timers", ui.SwitchBuildRemoteConfigSetting),
            ("CrashlogTest", "Crash test", ui.CrashlogTest));

        Section(list, "Video and haptics");
        Buttons(Grid(list, Columns, RowHeight),
            ("PlayTestVideo", "Test video", () => ui.PlayTestVideo(true)),
            ("PauseVideo", "Pause video", ui.TogglePauseVideo),
            ("StopVideo", "Stop video", ui.StopTestVideo),
            ("Rumble1", "Long", ui.TestRumble1),
            ("Rumble2", "Chip", ui.TestRumble2),
            ("Rumble3", "Crack", ui.TestRumble3),
            ("Rumble4", "Explosion", ui.TestRumble4),
            ("RumbleWave1", "Wave 1", ui.TestRumble5_Wave_1),
            ("RumbleWave2", "Wave 2", ui.TestRumble5_Wave_2),
            ("RumbleWave3", "Wave 3", ui.TestRumble5_Wave_3),
            ("RumbleOne1", "One 1", ui.TestRumble5_One_1),
            ("RumbleOne2", "One 2", ui.TestRumble5_One_2),
            ("RumbleOne3", "One 3", ui.TestRumble5_One_3));

        panel.SceneObject.SetActive(false);
    }

    static void Section(Transform list, string title)
    {
        Label label = UiBuild.Text(list, "Section " + title, title, 40f, s_heading, Alignment.MiddleLeft);
        label.Bold = true;
        Height(label.SceneObject, 64f);
    }

    // A block of equal cells, so many to a row, across the panel's width.
    static Transform Grid(Transform list, int columns, float height)
    {
        RectTransform block = RectTransform.Create("Grid", list);
        GridLayout grid = block.SceneObject.AddComponent<GridLayout>();
        float inner = Width - 40f - 40f;
        grid.CellSize = new Vector2((inner - Gap * (columns - 1)) / columns, height);
        grid.Spacing = new Vector2(Gap, Gap);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        return block.Transform;
    }

    static void Height(SceneObject so, float height)
    {
        LayoutElement element = so.AddComponent<LayoutElement>();
        element.MinHeight = element.PreferredHeight = height;
    }

    static Button[] Buttons(Transform grid, params (string Name, string Caption, Action Pressed)[] buttons)
    {
        var made = new Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            (string name, string caption, Action pressed) = buttons[i];
            made[i] = UiBuild.Button(grid, "BTN_" + name, caption, s_buttonColor, new Vector2(300f, RowHeight), FontSize);
            made[i].OnClick.AddListener(pressed);
        }
        return made;
    }

    static Label Fact(Transform grid, string name) => UiBuild.Text(grid, name, "", 30f, s_ink, Alignment.MiddleLeft);

    static void Caption(Transform grid, string text) => UiBuild.Text(grid, "Caption " + text, text, FontSize, s_ink, Alignment.MiddleLeft);

    static Label Value(Transform grid, string name)
    {
        UiImage box = UiBuild.Image(grid, name, s_fieldColor, UiBuild.Rounded);
        Label label = UiBuild.Text(box.Transform, "Text", "", FontSize, s_ink);
        label.RectTransform.Stretch();
        return label;
    }

    static InputField Field(Transform grid, string name)
    {
        UiImage box = UiBuild.Image(grid, name, s_fieldColor, UiBuild.Rounded);
        InputField field = box.SceneObject.AddComponent<InputField>();
        Label text = UiBuild.Text(box.Transform, "Text", "", FontSize, s_ink);
        text.RectTransform.Stretch();
        field.TextComponent = text;
        field.ContentType = InputContentType.IntegerNumber;
        field.CharacterLimit = 9;
        return field;
    }
}
#endif
