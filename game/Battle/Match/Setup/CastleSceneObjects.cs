using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Catalogue.Castle;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Setup;

/// <summary>
/// The castle objects of a scene: a castle with its nine cell anchors and spawn slots (each anchor
/// carrying its shooting marker), hero spawns, emote spawns, the smoke point, team materials and
/// health; and the spawn manager holding the player's castle, the opponent's and the opponent's of
/// the first tutorial match, facing each other across the field.
/// </summary>
public static class CastleSceneObjects
{
    public const int HeroSpawnCount = 5;
    public const float DefaultDistance = 22f;

    /// <summary>A castle object of a team at a place, its front (+Z of its own space) facing <paramref name="rotation"/>'s forward.</summary>
    public static CastleContainerObject CreateCastle(string name, int team, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        MatchLayers.Ensure();
        var root = new SceneObject(name, parent);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        CastleContainerObject castle = root.AddComponent<CastleContainerObject>();
        castle._teamIdx = team;
        // Cells are 5 units apart: a cell box of half that size holds exactly its own cell.
        castle.cellCheckSize = CastleContainerObject.LayerHeight * 0.5f;
        CastlePalette.Apply(castle, team);

        var grid = new SceneObject("Slots", root.Transform);
        var spawnSlots = new SceneObject("SpawnSlots", root.Transform);
        for (int p = 1; p <= 9; p++)
        {
            var pos = (CastleSlotPosition)p;
            Vector3 local = CastleContainerObject.CellLocalPosition(pos);
            var anchor = new SceneObject("Slot_" + pos, grid.Transform);
            anchor.Transform.LocalPosition = local;
            var shoot = new SceneObject(CastleSpawnManager.ShootSlotMarkerName, anchor.Transform);
            shoot.Transform.LocalPosition = new Vector3(0f, 3.2f, 1.6f);
            castle.Slots.Add(anchor.Transform);
            var spawn = new SceneObject("SpawnSlot_" + pos, spawnSlots.Transform);
            spawn.Transform.LocalPosition = local;
            castle.SpawnSlots.Add(spawn.Transform);
        }

        var heroes = new SceneObject("HeroSpawns", root.Transform);
        castle.HeroSpawns = Enumerable.Range(0, HeroSpawnCount).Select(i =>
        {
            var spawn = new SceneObject("HeroSpawn_" + i, heroes.Transform);
            return spawn.Transform;
        }).ToArray();

        var emotes = new SceneObject("EmoteSpawns", root.Transform);
        castle.EmoteSpawns = new[] { new Vector3(-4f, 18f, 2f), new Vector3(4f, 18f, 2f) }.Select((p, i) =>
        {
            var spawn = new SceneObject("EmoteSpawn_" + i, emotes.Transform);
            spawn.Transform.LocalPosition = p;
            return spawn.Transform;
        }).ToArray();

        var smoke = new SceneObject("SmokeUltimateSpawn", root.Transform);
        smoke.Transform.LocalPosition = new Vector3(0f, 8f, 0f);
        castle.SmokeUltimateSpawn = smoke.Transform;
        CastleShotAnchors.AddTo(castle);

        root.AddComponent<CastleHealth>().shield = CellEffectLooks.AddShield(root.Transform);
        root.AddComponent<UltimateResource>();
        root.AddComponent<SpellLoadout>();
        // Mana saves up to the dearest spell's price (the pirate ship's 3), one a turn.
        root.AddComponent<SpellResource>().maximumMana = 3;
        root.AddComponent<SpellSystem>();
        return castle;
    }

    /// <summary>The player's castle (also its menu view) at −Z facing +Z, the opponent's two castle
    /// objects at +Z facing back, under one spawn manager.</summary>
    public static CastleSpawnManager CreateSpawnManager(float distance = DefaultDistance)
    {
        var root = new SceneObject("CastleSpawnManager");
        CastleSpawnManager spawner = root.AddComponent<CastleSpawnManager>();
        spawner.PlayerCastleContainer = CreateCastle("PlayerCastle", 0, new Vector3(0f, 0f, -distance), Quaternion.Identity, root.Transform);
        spawner.PlayerCastleContainer.SceneObject.AddComponent<ImpulseSource>();
        spawner.PlayerCastleContainer.buildShake = spawner.PlayerCastleContainer.SceneObject.AddComponent<CameraImpulseShake>();
        Quaternion facing = Quat.Euler(0f, 180f, 0f);
        spawner.EnemeyCastleContainerDefault = CreateCastle("EnemyCastle", 1, new Vector3(0f, 0f, distance), facing, root.Transform);
        spawner.EnemeyCastleContainerTutorial = CreateCastle("EnemyCastleTutorial", 1, new Vector3(0f, 0f, distance), facing, root.Transform);
        spawner.EnemeyCastleContainerTutorial.SceneObject.SetActive(false);
        spawner.enemeyCastleAreaSets = OpponentPresets.Build();
        return spawner;
    }
}
