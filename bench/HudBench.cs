/*
 * Times one headless frame twice, first with only a camera in the scene and then with a populated
 * match screen, so the gap between the two reports is what the screen and its heroes add. Run
 * builds the scene in that order, and both measurements go through Frame, which also requests the
 * UI meshes. Each measurement takes 50 warm-up frames and 400 timed ones.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Screens.Hud;

namespace Bastionfray.Bench;

/// <summary>A match screen mid-match on a headless host: both castle bars, six hero bars and ten floating numbers.</summary>
public sealed class HudBench : IBenchmark
{
    public string Name => "hud";

    public void Run()
    {
        Log.EchoToConsole = false;
        using var folder = new BenchFolder();
        Scenes.Register("hud-bench", () => { });
        // Declared after the folder, so it is disposed first, while its data directory still
        // exists.
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = folder.Path, WindowWidth = 1080, WindowHeight = 1920 });
        host.Start("hud-bench");

        var eye = new SceneObject("Eye") { Tag = Camera.MainCameraTag };
        Camera camera = eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0f, 4f, -14f);
        host.RunFrame();
        Measure.Report("frame without the match screen", Measure.Samples(50, 400, () => Frame(host)));

        InGameUI hud = InGameUITemplate.Build();
        var heroes = new List<HeroContainer>();
        for (int i = 0; i < 6; i++)
        {
            var body = new SceneObject("Hero" + i);
            body.Transform.Position = new Vector3(i * 1.5f - 4f, 0f, 0f);
            HeroContainer hero = body.AddComponent<HeroContainer>();
            hero.maxHp = 900f;
            // Health steps from 900 down to 300, so the six bars show different fills.
            hero.hp = 900f - i * 120f;
            heroes.Add(hero);
            SceneObject.Instantiate(hud.heroBarPrefab!.SceneObject, body.Transform).SetActive(true);
        }
        hud.castleUI_P1!.Bind(null, heroes.GetRange(0, 3), 0);
        hud.castleUI_P2!.Bind(null, heroes.GetRange(3, 3), 1);
        // Set on the prefab before any number is shown, so that the numbers outlast the measured
        // frames.
        hud.damageNumberPrefab!.duration = 1e6f;
        for (int i = 0; i < 10; i++) hud.ShowHeroDamage(10f + i * 7.5f, heroes[i % 6].Transform.Position + Vector3.UnitY * 2.5f, camera);
        host.RunFrame();

        int frame = 0;
        Measure.Report("frame with the match screen (2 castle bars, 6 hero bars, 10 numbers)", Measure.Samples(50, 400, () =>
        {
            frame++;
            // The remainder is taken before the multiplication: frame 1 gives 29.9, frame 299
            // gives 0.1, and frame 300 returns to 30.
            hud.UpdateTimer(30f - frame % 300 * 0.1f);
            hud.castleUI_P1.ApplyCastle01(1f - frame % 100 * 0.01f, false, -0.01f);
            Frame(host);
        }));
    }

    /// <summary>A frame, then what drawing it asks of the CPU short of the draw calls: every graphic's mesh with its material's effect.</summary>
    static void Frame(HeadlessHost host)
    {
        host.RunFrame();
        foreach (UiItem item in UiSystem.Get().CollectItems()) item.Graphic.MeshForDrawing();
    }
}
