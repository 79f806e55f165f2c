namespace Bastionfray.Game;

/// <summary>The tutorial section "TSK". Empty until the tutorial subsystem gives it its fields.</summary>
public class TutorialSave : BaseSave
{
    public const string SAVE_KEY = "TSK";

    public override void ChangeData() => m_isDirty = true;
}
