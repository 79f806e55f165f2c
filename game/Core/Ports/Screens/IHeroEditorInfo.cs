namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>The main menu's hero editor, told when the ultimate's info bubble goes away.</summary>
public interface IHeroEditorInfo
{
    void ClearUltimateInfo();
}
