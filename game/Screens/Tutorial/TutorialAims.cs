using System.Text.Json;
using Bastionfray.Game.Core.Ports.Combat;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Screens.Tutorial;

/// <summary>The directions the first match's first shot may take, read from the content.</summary>
public sealed class TutorialAims
{
    public const string ContentName = "setup/TutorialAims.json";

    static readonly JsonSerializerOptions s_json = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    public float Tolerance = 3f;
    public List<TutorialAimSlot> Slots = [];

    /// <summary>The authored aims; none (with an error line) when the file is missing or unreadable, and
    /// then the first shot stays free.</summary>
    public static TutorialAims Load(Func<string, string?> loadText, string name = ContentName) =>
        AuthoredJson.Load<TutorialAims>(loadText, name, s_json, "Tutorial aims", "are missing; the first shot is not guided.");

    /// <summary>Hands the aims to the tutorial; without any the restriction stays off.</summary>
    public void ApplyTo(TutorialManager manager)
    {
        manager.tutorialAimRestrictionEnabled = Slots.Count > 0;
        if (Slots.Count == 0) return;
        manager.tutorialAimSlots = [.. Slots];
        manager.tutorialAimTolerance = Tolerance;
    }
}
