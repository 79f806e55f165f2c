using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Screens.Hud.Emotes;

/// <summary>A picker button that sends its emote for the player.</summary>
public sealed class EmoteButton : Behaviour
{
    [Needs] readonly ServiceRef<InGameUI> _inGameUI = default;

    public EmoteType emote;

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(Send);

    void Send() => _inGameUI.Value?.SendEmote(emote);
}
