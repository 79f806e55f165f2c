/*
 * Builds the podium row in code: a podium, hero spot and banner per hero place, under one parent
 * that carries HeroPresentationPodests. The row stays inactive until the podiums, hero models and
 * rarity materials have been handed over, because that component reads its podium list in Awake.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Screens.Editor.Collection;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Menu.HeroPreviews;

/// <summary>Builds the menu's row of hero podiums beside the player's castle, one per castle hero place.</summary>
public static class HeroPodestsTemplate
{
    public const float Spacing = 3f;

    public static HeroPresentationPodests Build(Transform castle, Vector3 offset)
    {
        var row = new SceneObject("HeroPodests", castle);
        row.SetActive(false);
        row.Transform.LocalPosition = offset;
        row.Transform.LocalRotation = Quaternion.Identity;
        var stone = new Material(BuiltinShaders.Lit, "Podest") { Color = new Color(0.62f, 0.6f, 0.56f) };
        HeroPresentationPodests podests = row.AddComponent<HeroPresentationPodests>();
        int count = CastleHeroEditorUI.MAX_HEROS;
        for (int i = 0; i < count; i++)
        {
            var podest = new SceneObject($"Podest_{i}", row.Transform);
            // Centres the row on its own origin: three places would stand at -3, 0 and 3.
            podest.Transform.LocalPosition = new Vector3((i - (count - 1) / 2f) * Spacing, 0f, 0f);
            podest.AddComponent<MeshFilter>().SharedMesh = Meshes.Cylinder(1f, 0.6f);
            podest.AddComponent<MeshRenderer>().SharedMaterial = stone;
            // HeroPresentationPodests finds this object and the banner by name, so a renamed one
            // is no longer found.
            new SceneObject("Hero_Position", podest.Transform).Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
            var banner = new SceneObject("Rarity_Banner", podest.Transform);
            banner.Transform.LocalPosition = new Vector3(0f, 0f, -1.01f);
            banner.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(new Vector3(1.2f, 0.4f, 0.04f));
            banner.AddComponent<MeshRenderer>().SharedMaterial = stone;
            podests.podests.Add(podest.Transform);
        }
        podests.characters = PreviewHeroSetting.ForEveryHero();
        RarityColors[] colours = ItemFactory.Instance?.rarityColors ?? [];
        // One material per rarity in enum order. The row picks them by the rarity's integer value,
        // so the values have to run from 0 without gaps. A rarity with no colour gets white.
        podests.rarityMaterials = [.. Enum.GetValues<HeroRarity>().Select(r => (Material?)new Material(BuiltinShaders.Lit, $"Banner {r}")
            { Color = colours.FirstOrDefault(c => c.heroRarity == r)?.color ?? Color.White })];
        row.SetActive(true);
        return podests;
    }
}
