using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Presentation.Effects;

namespace Bastionfray.Game.Battle.Presentation.Scenery;

/// <summary>The settings an arena's scenery carries for the rest of the game.</summary>
public sealed class ArenaAssetInfo : Behaviour
{
    /// <summary>Pool tag of the effect shown when a shot hits this arena's ground.</summary>
    public string EnvironmentVFXKey = EffectLooks.GrassImpact;
    /// <summary>Arena objects hidden while the castle editor is open.</summary>
    public List<SceneObject> ObjectsToDisableInEdit = new();
    public bool OverrideHeroPodestY;
    public float HeroPodestY = 3.9f;
}
