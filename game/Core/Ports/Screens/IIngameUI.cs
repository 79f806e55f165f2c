namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>The match screen as the director and the match reach it.</summary>
public interface IIngameUI
{
    void SetWaitingForReconnectionEnabled(bool enabled);
    void SetConnectionLostEnabled(bool enabled);
    void ResetUI();
}
