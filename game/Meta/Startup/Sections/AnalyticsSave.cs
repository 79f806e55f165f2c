namespace Bastionfray.Game.Meta.Startup.Sections;

/// <summary>The analytics section "AM". Empty until the analytics subsystem gives it its fields.</summary>
public class AnalyticsSave : BaseSave
{
    public const string SAVE_KEY = "AM";

    public override void ChangeData() => m_isDirty = true;
}
