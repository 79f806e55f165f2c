namespace Bastionfray.Game;

/// <summary>Placeholder of the league section "RSK" until the weekly league replaces it.</summary>
public class RankingSave : BaseSave
{
    public const string SAVE_KEY = "RSK";

    public override void ChangeData() => m_isDirty = true;
}
