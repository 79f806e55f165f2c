using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Screens.Hud.Emotes;

namespace Bastionfray.Game.Tests.Screens.Hud;

/// <summary>The emote lock, its cooldown overlay and the bubbles on the match screen.</summary>
public sealed class EmoteTests : IDisposable
{
    readonly GameFixture _game = new();
    readonly EmoteManager _emotes;
    readonly InGameUI _hud;
    readonly EmoteCooldownOverlay _overlay;

    public EmoteTests()
    {
        _hud = InGameUITemplate.Build();
        _emotes = HudControlsTemplate.AddEmoteManager(new SceneObject("Match"));
        _hud.EmoteButton!.SetActive(true);
        _overlay = _hud.EmoteButton.GetComponent<EmoteCooldownOverlay>()!;
        _game.Frame();
    }

    public void Dispose() => _game.Dispose();

    void Seconds(float seconds) => _game.Host.RunSeconds(seconds);

    [Fact]
    public void A_second_emote_within_the_lock_is_refused_while_the_overlay_counts_the_lock_down()
    {
        Assert.True(_emotes.SpawnEmote(EmoteType.Hello, 0));
        Assert.False(_emotes.SpawnEmote(EmoteType.Happy, 1));
        Assert.Equal((1, 0), (_emotes.GetSentCount(0), _emotes.GetSentCount(1)));
        Assert.True(_hud.PlayerEmoteContainer!.ActiveSelf);
        Assert.False(_hud.EnemyEmoteContainer!.ActiveSelf);
        Assert.NotNull(_hud.SpawnedEmote);

        _game.Frame();
        Assert.True(_overlay.Overlay!.Enabled);
        Assert.Equal(1f, _overlay.Overlay.FillAmount, 1);
        Seconds(2f);
        Assert.Equal(0.5f, _overlay.Overlay.FillAmount, 1);
        Assert.Null(_hud.SpawnedEmote);
        Assert.False(_hud.PlayerEmoteContainer.ActiveSelf);
        Assert.False(_emotes.SpawnEmote(EmoteType.Happy, 1));

        Seconds(2.05f);
        Assert.False(_overlay.Overlay.Enabled);
        Assert.True(_emotes.SpawnEmote(EmoteType.Happy, 1));
        Assert.True(_hud.EnemyEmoteContainer.ActiveSelf);
        Assert.Equal((0, 0), (_emotes.GetSentCount(-1), _emotes.GetSentCount(2)));
    }

    [Theory]
    [InlineData(1f, 1.05f)]   // a turn start 1 s in frees the lock 2 s after the emote began
    [InlineData(3f, 0.05f)]   // 3 s in: the two seconds have passed, the lock ends at once
    public void A_turn_start_ends_the_lock_two_seconds_after_the_emote_began(float turnStartAt, float freeAfter)
    {
        Assert.True(_emotes.SpawnEmote(EmoteType.Swag, 0));
        Seconds(turnStartAt);
        _emotes.ResetCooldown();
        Assert.False(_emotes.SpawnEmote(EmoteType.Happy, 1));
        Seconds(freeAfter);
        Assert.True(_emotes.SpawnEmote(EmoteType.Happy, 1));
    }

    [Theory]
    [InlineData(0, EmoteType.Happy)]
    [InlineData(4, EmoteType.GoodGame)]
    [InlineData(-1, EmoteType.Swag)]
    [InlineData(7, EmoteType.Swag)]
    public void The_picker_sends_its_button_emote_for_the_player_and_closes(int button, EmoteType expected)
    {
        EmoteType? shown = null;
        _emotes.OnEmoteShown += (emote, team) => shown = team == 0 ? emote : null;
        _hud.OpenEmoteUI();
        Assert.True(_hud.IsEmoteUIOpen);
        _hud.clickOnEmote(button);
        Assert.Equal(expected, shown);
        Assert.False(_hud.IsEmoteUIOpen);
    }

    [Fact]
    public void A_text_emote_pops_its_characters_in_turn_and_shrinks_only_when_it_has_an_exit()
    {
        TextEmoteElement text = new SceneObject("Text").AddComponent<TextEmoteElement>();
        text.elapsed = 0.18f;
        Assert.Equal(0.45f, text.PopProgress(0), 4);
        Assert.Equal(0f, text.PopProgress(3), 4);                         // the fourth character starts 0.18 s after the first
        Assert.Equal(1f, text.Shrink);
        text.elapsed = 1.95f;
        Assert.InRange(text.Shrink, 0.5f, 0.75f);
        text.elapsed = 2f;
        Assert.Equal(0f, text.Shrink, 4);
        text.exitDuration = 0f;
        Assert.Equal(1f, text.Shrink);
    }
}
