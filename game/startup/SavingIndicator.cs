using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>
/// Turns a burst of write requests into one file write: every request restarts a quiet period,
/// and the file is written once more than <see cref="m_minSavingTime"/> seconds (unscaled) pass
/// without a new one.
/// </summary>
public sealed class SavingIndicator : Behaviour
{
    static SavingIndicator? m_instance;

    bool m_isInSaving = true;
    public float m_minSavingTime = 1.0f;
    float savingCounter;

    /// <summary>The recorded instance; when none, the first one found in the scene.</summary>
    public static SavingIndicator? Instance
    {
        get
        {
            if (m_instance is { IsAlive: true }) return m_instance;
            m_instance = SceneObject.FindFirstObjectByType<SavingIndicator>();
            return m_instance;
        }
    }

    /// <summary>A write has been requested and not done yet.</summary>
    public bool IsWritePending => !m_isInSaving;

    protected override void Start()
    {
        if (m_instance is { IsAlive: true } other && !ReferenceEquals(other, this))
        {
            Destroy(SceneObject);
            return;
        }
        m_instance = this;
    }

    public void StartSaving()
    {
        if (!IsAlive) return;
        m_isInSaving = false;
        savingCounter = 0f;
    }

    public void StopSaving() => m_isInSaving = true;

    protected override void Update()
    {
        savingCounter += Time.UnscaledDeltaTime;
        if (m_isInSaving || savingCounter <= m_minSavingTime) return;
        savingCounter = 0f;
        if (GameDataManager.Instance is not { CanSaveState: true }) return;
        m_isInSaving = true;
        try
        {
            FileBasedPrefs.ManualySave(true);
        }
        catch (Exception e)
        {
            // The sections are in the store's model; the next quiet period tries the write again.
            m_isInSaving = false;
            Log.Exception(e, "Saving the save file");
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_instance, this)) m_instance = null;
        try { FileBasedPrefs.ManualySave(true); }
        catch (Exception e) { Log.Exception(e, "Saving the save file"); }
    }
}
