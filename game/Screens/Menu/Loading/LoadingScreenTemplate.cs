/*
 * Assembles the loading screen in code and hands its parts to the components that run it. Build
 * makes the screen object and its canvas, then adds background, decorations, logos, the two bars,
 * the loading text and the version label. LoadingScreenUI sits on the outer object and gets
 * references to the parts it drives, while LoadingScreenLogoIntro sits on the logo group. The
 * texts for loading, version and percentage start empty and are filled at run time.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Framework.Animation;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Menu.Loading;

/// <summary>Builds the loading screen's object tree on a canvas above everything else.</summary>
public static class LoadingScreenTemplate
{
    public const string Name = "LoadingScreen";
    const int SortingOrder = 900;
    static readonly Color s_background = Color.FromBytes(22, 30, 48);
    static readonly Color s_track = Color.FromBytes(52, 62, 86);
    static readonly Color s_fill = Color.FromBytes(255, 184, 48);
    static readonly Color s_soft = Color.FromBytes(220, 226, 240);

    /// <summary>The screen under <paramref name="parent"/>; build it while the parent is inactive so the screen wakes up complete.</summary>
    public static SceneObject Build(Transform parent)
    {
        var screenObject = new SceneObject(Name, parent);
        // The record of the first showing belongs to the world, not to the screen: TryAdd keeps an
        // existing one, so a screen built again in the same world does not show the logos a second
        // time.
        screenObject.World.Services.TryAdd(new LoadingScreenUI.InitialLoading());
        Canvas canvas = Canvas.CreateRoot("LoadingCanvas", SortingOrder, parent: screenObject.Transform);
        CanvasGroup group = canvas.SceneObject.AddComponent<CanvasGroup>();
        Transform root = canvas.Transform;

        UiBuild.Image(root, "Background", s_background).RectTransform.Stretch();
        Decorations(root);

        var logos = RectTransform.Create("Logos", root);
        logos.Stretch();
        LoadingScreenLogoIntro intro = logos.SceneObject.AddComponent<LoadingScreenLogoIntro>();
        // The group is the very object that carries the intro, so hiding the logos also disables
        // the intro and stops its sequence.
        intro.LogosGroup = logos.SceneObject;
        intro.gameLogo = Logo(logos, "GameLogo", Application.ProductName.ToUpperInvariant(), new Vector2(0.5f, 0.64f), new Vector2(900, 260), 110f, Color.FromBytes(214, 92, 60));
        intro.devozoLogo = Logo(logos, "MakerLogo", "DEVOZO", new Vector2(0.3f, 0.42f), new Vector2(420, 150), 58f, Color.FromBytes(64, 140, 220));
        intro.studioLogo = Logo(logos, "StudioLogo", "OWK STUDIO", new Vector2(0.7f, 0.42f), new Vector2(420, 150), 52f, Color.FromBytes(64, 170, 120));

        // Placed above the canvas so that its search through the children finds the logo intro and
        // the tweens. Its fields are set only after AddComponent, which is why the parent has to
        // be inactive: Awake and OnEnable then run with the references in place.
        LoadingScreenUI screen = screenObject.AddComponent<LoadingScreenUI>();
        // The group sits on the canvas object, so one alpha fades everything drawn below it.
        screen.CanvasGroup = group;

        // The screen drives two bars together; one is drawn, the slider with its percentage: the other keeps its
        // figure without a picture, so the screen never shows two bars.
        RectTransform unseen = RectTransform.Create("LoadingBar", root);
        UiBuild.Place(unseen, new Vector2(0.5f, 0f), new Vector2(760, 26), new Vector2(0, 190));
        screen.LoadingBar = unseen.SceneObject.AddComponent<UILoadingBar>();
        screen.LoadingBarSlider = Slider(root);

        RectTransform textHolder = RectTransform.Create("LoadingTextElement", root);
        UiBuild.Place(textHolder, new Vector2(0.5f, 0f), new Vector2(800, 90), new Vector2(0, 420));
        Label loading = UiBuild.Text(textHolder.Transform, "LoadingText", "", 56f, s_soft);
        loading.RectTransform.Stretch();
        loading.WordWrap = true;
        screen.LoadingTextElemet = textHolder.SceneObject;
        screen.LoadingText = loading;

        Label version = UiBuild.Text(root, "Version", "", 36f, Color.FromBytes(150, 160, 184), Alignment.LowerRight);
        // Anchored to the lower right corner and set 30 units in from both edges.
        UiBuild.Place(version.RectTransform, new Vector2(1f, 0f), new Vector2(400, 60), new Vector2(-30, 30), new Vector2(1f, 0f));
        screen.VersionText = version;
        return screenObject;
    }

    static UiImage Logo(RectTransform parent, string name, string caption, Vector2 anchor, Vector2 size, float fontSize, Color color)
    {
        UiImage image = UiBuild.Image(parent.Transform, name, color, UiBuild.Rounded);
        UiBuild.Place(image.RectTransform, anchor, size);
        Label label = UiBuild.Text(image.Transform, "Caption", caption, fontSize, Color.White);
        label.RectTransform.Stretch();
        label.Bold = true;
        // The intro fades the image's own colour, which leaves the caption untouched; the follower
        // copies the alpha over to it.
        LabelAlphaFollower follower = image.SceneObject.AddComponent<LabelAlphaFollower>();
        follower.Source = image;
        follower.Target = label;
        return image;
    }

    static UILoadingBarSlider Slider(Transform root)
    {
        RectTransform holder = RectTransform.Create("LoadingBarSlider", root);
        // The height of 325 equals the default of LoadingScreenUI.BarYWithLogos; on enabling, the
        // screen sets the height anew, lower when the logos are hidden.
        UiBuild.Place(holder, new Vector2(0.5f, 0f), new Vector2(760, 40), new Vector2(0, 325));
        UiImage background = UiBuild.Image(holder.Transform, "Track", s_track, UiBuild.Rounded);
        background.RectTransform.Stretch();
        RectTransform fillArea = RectTransform.Create("FillArea", holder.Transform);
        fillArea.Stretch();
        UiImage fill = UiBuild.Image(fillArea.Transform, "Fill", s_fill, UiBuild.Rounded);
        // Adds nothing to the area given by the anchors, so the fill is no larger than the part
        // the slider assigns to it.
        fill.RectTransform.SizeDelta = Vector2.Zero;
        Slider slider = holder.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        // The slider only displays progress; the player must not be able to drag it.
        slider.Interactable = false;
        Label percent = UiBuild.Text(holder.Transform, "Percentage", "", 30f, Color.FromBytes(30, 30, 40));
        percent.RectTransform.Stretch();
        percent.Bold = true;
        UILoadingBarSlider bar = holder.SceneObject.AddComponent<UILoadingBarSlider>();
        // Despite its name, FillImage takes the slider, not the fill picture.
        bar.FillImage = slider;
        bar.PercentageText = percent;
        return bar;
    }

    static void Decorations(Transform root)
    {
        for (int i = 0; i < 6; i++)
        {
            UiImage star = UiBuild.Image(root, "Spark" + i, Color.FromBytes(255, 255, 255, 40), UiBuild.Circle);
            // The six sparks spread from 0.1 to 0.9 of the width, alternate between two heights
            // and repeat three sizes. For i = 4 that gives x 0.74, y 0.82 and a size of 46.
            UiBuild.Place(star.RectTransform, new Vector2(0.1f + 0.16f * i, 0.82f + 0.04f * (i % 2)), new Vector2(36 + 10 * (i % 3), 36 + 10 * (i % 3)));
            TweenAnimation bob = star.SceneObject.AddComponent<TweenAnimation>();
            bob.Kind = TweenAnimationKind.Bob;
            bob.Amount = 24f;
            // Periods from 1.4 to 2.4 seconds and delays from 0 to 0.5 keep the sparks from
            // bobbing in step.
            bob.Duration = 1.4f + 0.2f * i;
            bob.Delay = 0.1f * i;
        }
        UiImage ring = UiBuild.Image(root, "Spinner", Color.FromBytes(255, 184, 48, 200), UiBuild.Circle);
        UiBuild.Place(ring.RectTransform, new Vector2(0.5f, 0f), new Vector2(60, 60), new Vector2(0, 520));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        // The missing quarter makes the turning visible; a full circle would look still.
        ring.FillAmount = 0.75f;
        ring.SceneObject.AddComponent<UIRotateTween>().duration = 1.2f;
    }
}
