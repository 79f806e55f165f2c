using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.SceneSetup;

/// <summary>
/// A computer-against-computer match set up to show the placed turn-end effects: once the first turn
/// begins, the player's side has a dynamite stuck to the opponent's front, a shroom beside it, a poison
/// cloud over one of the opponent's heroes and its first hero's tentacle before the opponent's castle.
/// They act at the end of the player's turns: the tentacle's camera swings round for its sweep, the
/// cloud ticks, the signs count down, and the dynamite's blast sets the shroom's clouds free. Both
/// sides play the plain shooters.
/// </summary>
public static class TurnEffectsScene
{
    public const string Name = "turn-effects";

    public static void Register() => GameEntry.Register(Name, _ => Build());

    public static void Build()
    {
        MatchScene.BuildWithFirstAimSetUp(true, SetUp);
        if (SceneObject.Find("MatchDirector")?.GetComponent<MatchSceneDirector>() is not { } director) return;
        // The plain shooters, so the effects are what the turns show: the player's side fires straight
        // at the opponent's heroes, the opponent at a cell of the player's castle.
        Action<MatchSceneDirector>? then = director.OnMatchStarted;
        director.OnMatchStarted = d =>
        {
            if (d.World.Services.Get<TurnManager>() is { } turns) turns.aiBehaviors = [new ShootHeroesAI(), new ShootStructureAI()];
            then?.Invoke(d);
        };
    }

    static void SetUp(World world)
    {
        if (world.Services.Get<CastleSpawnManager>() is not { } spawner || spawner.GetCastleContainerObject(1) is not { } enemy) return;
        Vector3 centre = enemy.Transform.Position;
        Vector3 toPlayer = spawner.GetCastleContainerObject(0) is { } player ? player.Transform.Position - centre : -Vector3.UnitZ;
        toPlayer.Y = 0f;
        toPlayer = toPlayer.LengthSquared() > 0f ? Vector3.Normalize(toPlayer) : -Vector3.UnitZ;
        var side = new Vector3(toPlayer.Z, 0f, -toPlayer.X);
        int mask = TurnEffectLooks.AffectMask;

        CollapseGroup? front = enemy.GetGroup(CastleSlotPosition.MiddleFront, 0);
        Vector3 face = enemy.GetSlotPos(CastleSlotPosition.MiddleFront, 0, false) + toPlayer * 3.2f + Vector3.UnitY * 1.5f;
        SceneObject dynamite = SceneObject.Instantiate(TurnEffectLooks.Dynamite(), face, Quat.LookRotation(toPlayer, Vector3.UnitY));
        dynamite.SetActive(true);
        dynamite.GetComponent<BirdDynamite>()?.Initialize(0, 0, 40f, 20f, 4f, 2, mask, QueryTriggerInteraction.Collide, 5f, 2f, front);

        SceneObject shroom = SceneObject.Instantiate(TurnEffectLooks.Shroom(), face + side * 3f - Vector3.UnitY * 1.5f, Quaternion.Identity);
        shroom.SetActive(true);
        shroom.GetComponent<ShroomTurnEffect>()?.Initialize(0, 1, 10f, 5f, 3f, 3, mask, QueryTriggerInteraction.Collide,
            enemy.GetGroup(CastleSlotPosition.LeftFront, 0) ?? enemy.GetGroup(CastleSlotPosition.RightFront, 0));

        // Over the opponent's hero farthest from the dynamite, so the cloud's tick does not set it off at once.
        if (spawner.GetHeroList(1).Where(h => h is { IsAlive: true }).OrderByDescending(h => Vector3.Distance(h.Transform.Position, face)).FirstOrDefault() is { } target)
        {
            SceneObject cloud = SceneObject.Instantiate(TurnEffectLooks.PoisonCloud(), target.Transform.Position + toPlayer * 1.5f + Vector3.UnitY, Quaternion.Identity);
            cloud.SetActive(true);
            cloud.GetComponent<PoisonCloudArea>()?.Initialize(0, 2, 10f, 5f, 3f, 3, mask, QueryTriggerInteraction.Collide);
        }

        if (spawner.GetHeroList(0) is [{ } cultist, ..])
        {
            Vector3 spot = centre + toPlayer * 16f - side * 4f;
            SceneObject tentacle = SceneObject.Instantiate(TurnEffectLooks.Tentacle(), spot, Quat.LookRotation(-toPlayer, Vector3.UnitY), enemy.Transform);
            tentacle.SetActive(true);
            if (tentacle.GetComponent<TentacleTurnEffect>() is { } effect)
            {
                effect.Initialize(0, 0, cultist);
                if (effect.endOfTurnCameraPose is { } pose)
                {
                    pose.Position = centre + toPlayer * 36f - side * 16f + Vector3.UnitY * 12f;
                    pose.Rotation = Quat.LookRotation(centre + Vector3.UnitY * 3f - pose.Position, Vector3.UnitY);
                }
            }
        }
    }
}
