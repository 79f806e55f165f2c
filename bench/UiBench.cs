using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Bench;

/// <summary>A menu-sized screen on a headless host: layout, the per-frame walk over its graphics, text layout and tweens.</summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";

    public void Run()
    {
        Log.EchoToConsole = false;
        using var folder = new BenchFolder();
        string dir = folder.Path;
        Scenes.Register("ui-bench", () => { });
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = dir, WindowWidth = 1080, WindowHeight = 1920 });
        host.Start("ui-bench");

        Canvas canvas = Canvas.CreateRoot("bench");
        RectTransform column = RectTransform.Create("column", canvas.Transform);
        column.Stretch();
        VerticalLayout layout = column.SceneObject.AddComponent<VerticalLayout>();
        layout.ChildForceExpandHeight = false;
        var labels = new List<Label>();
        for (int i = 0; i < 300; i++)
        {
            RectTransform row = RectTransform.Create($"row{i}", column.Transform);
            row.SceneObject.AddComponent<UiImage>();
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40f;
            RectTransform text = RectTransform.Create("label", row.Transform);
            text.Stretch();
            Label label = text.SceneObject.AddComponent<Label>();
            label.Text = $"<b>#{i + 1}</b> Player {i} <color=yellow>{i * 37}</color>";
            label.FontSize = 30f;
            labels.Add(label);
        }
        host.RunFrame();

        Measure.Report("layout rebuild, 300 rows with labels", Measure.Samples(5, 50, () => LayoutRebuilder.ForceRebuildLayoutImmediate(column)));
        Measure.Report("collect 600 graphics for a frame", Measure.Samples(20, 200, () => UiSystem.Get().CollectItems()));
        int n = 0;
        Measure.Report("text layout, 300 labels changed", Measure.Samples(5, 50, () =>
        {
            n++;
            foreach (Label l in labels) { l.Text = $"Player {n} scored <size=70%>{n * 13}</size> points"; _ = l.TextInfo; }
        }));
        var pointer = new ScriptedInput();
        Input.SetBackend(pointer);
        pointer.MoveTo(new Vector2(540f, 960f));
        Measure.Report("frame with the pointer over 600 graphics", Measure.Samples(20, 200, () => host.RunFrame()));

        var targets = new float[1000];
        for (int i = 0; i < targets.Length; i++)
        {
            int k = i;
            Tweens.To(() => targets[k], v => targets[k] = v, 1f, 1000f).SetLoops(-1, LoopType.Yoyo);
        }
        Measure.Report("advance 1000 tweens", Measure.Samples(20, 200, () => Tweens.System.Update(0.016f, 0.016f)));
    }
}
