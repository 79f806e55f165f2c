using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.Video;
using Bastionfray.Tools.ClipMaker;
using Canvas = Bastionfray.Tools.ClipMaker.Canvas;

// Draws the tutorial clips (256 x 144, 64 frames at 16 fps) into content/videos/<id>/clip.bfv.
// Output is the same on every run.
const int W = 256, H = 144, Frames = 64, Ground = 118;
const float Fps = 16;

string root = args.Length > 0 ? Path.GetFullPath(args[0]) : FindRepositoryRoot();
var clips = new (string Id, Action<Canvas, int> Draw)[]
{
    ("tutorial_0", AimAndShoot),
    ("tutorial_1", AimAngles),
    ("tutorial_2", Wind),
    ("tutorial_3", Ultimate),
};
foreach (var (id, draw) in clips)
{
    var frames = new List<byte[]>();
    for (int f = 0; f < Frames; f++)
    {
        var canvas = new Canvas(W, H);
        draw(canvas, f);
        frames.Add(canvas.Pixels);
    }
    string folder = Path.Combine(root, "content", VideoClip.Folder, id);
    Directory.CreateDirectory(folder);
    string path = Path.Combine(folder, VideoClip.FileName);
    using (var file = File.Create(path)) VideoClipFile.Write(file, W, H, Fps, Ink.Palette, frames);
    Console.WriteLine($"{id}: {new FileInfo(path).Length / 1024} KiB");
}
return 0;

// Where a shot from the left castle is after fraction t of its flight, bent by the wind.
static (double X, double Y) Flight(double t, double height = 58, double wind = 0, double reach = 1)
{
    double x0 = 48, y0 = 76, x1 = 48 + (210 - 48) * reach, y1 = 92;
    return (x0 + (x1 - x0) * t + wind * t * t, y0 + (y1 - y0) * t - 4 * height * t * (1 - t));
}

static void Dots(Canvas c, double upTo, double height = 58, double wind = 0, double reach = 1)
{
    for (double t = 0.04; t <= upTo; t += 0.06)
    {
        var (x, y) = Flight(t, height, wind, reach);
        c.Circle(x, y, 1.4, Ink.Dot);
    }
}

static void Scene(Canvas c, double cloudShift, params (int, int)[] redMissing)
{
    c.Landscape(Ground, cloudShift);
    c.Castle(24, Ground, Ink.Blue, Ink.BlueDark);
    c.Castle(198, Ground, Ink.Red, Ink.RedDark, redMissing);
}

static void AimAndShoot(Canvas c, int f)
{
    bool hit = f >= 46 && f < 62;
    Scene(c, 0, hit ? [(2, 0), (2, 1)] : []);
    if (f < 20)
    {
        double drag = Math.Clamp((f - 6) / 12.0, 0, 1);
        Dots(c, 0.15 + 0.85 * drag);
        c.Finger(62 - 22 * drag, 70 + 24 * drag, f >= 4);
    }
    else if (f < 44)
    {
        double t = (f - 20) / 24.0;
        Dots(c, 1);
        var (x, y) = Flight(t);
        c.Circle(x, y, 3.5, Ink.Ball);
        if (f < 24) c.Explosion(52, 74, (f - 20) / 4.0, 0.4);
    }
    else if (f < 58)
    {
        c.Explosion(212, 90, (f - 44) / 14.0, 1.1);
    }
}

static void AimAngles(Canvas c, int f)
{
    Scene(c, 0);
    double phase = Math.Sin(2 * Math.PI * f / Frames);
    double height = 58 + 24 * phase, reach = 1 - 0.12 * phase;
    Dots(c, 1, height, 0, reach);
    c.Finger(40 - 6 * phase, 96 + 8 * phase, true);
}

static void Wind(Canvas c, int f)
{
    // The first match's wind card comes with the wind blowing to the left, so the clip's does too.
    // Clouds and flag run through whole cycles per loop, so the clip loops without a jump.
    Scene(c, (W + 40) * (Frames - f) / (double)Frames);
    // A flag on a pole in the middle, streaming with the wind.
    c.Rect(127, 70, 2, Ground - 70, Ink.Wood);
    for (int i = 0; i < 24; i++)
    {
        int wave = (int)Math.Round(2.5 * Math.Sin(i / 3.0 - f * 18 * Math.PI / Frames));
        c.Rect(126 - i, 71 + wave, 1, 9, i % 8 < 4 ? Ink.Yellow : Ink.Orange);
    }
    // Chevrons drifting along the top show the wind's direction.
    for (int k = 0; k < 4; k++)
    {
        double x = ((k * 64 - f * 4) % W + W) % W - 6;
        c.Line(x + 6, 40, x, 46, 2, Ink.White);
        c.Line(x, 46, x + 6, 52, 2, Ink.White);
    }
    // The same shot without wind, and aimed further into the wind to land on the same castle.
    for (double t = 0.04; t <= 1; t += 0.08)
    {
        var (x, y) = Flight(t);
        c.Circle(x, y, 1, Ink.CloudShade);
    }
    Dots(c, 1, 58, -34, 1.2);
    double s = (f % 32) / 32.0;
    var (bx, by) = Flight(s, 58, -34, 1.2);
    c.Circle(bx, by, 3.5, Ink.Ball);
}

static void Ultimate(Canvas c, int f)
{
    bool hit = f >= 44 && f < 62;
    Scene(c, 0, hit ? [(2, 0), (2, 1), (2, 2), (1, 0)] : []);
    // The hero on top of the castle.
    double heroX = 41, heroY = Ground - 33 - 8;
    bool charged = f >= 30 && f < 44;
    if (charged) c.Circle(heroX, heroY - 9, 10 + 3 * Math.Sin(f * 1.3), Ink.Lilac);
    c.Rect((int)heroX - 3, (int)heroY - 12, 7, 10, Ink.Purple);
    c.Circle(heroX, heroY - 16, 3.5, Ink.Skin);
    // The ultimate meter along the bottom.
    double fill = f < 30 ? f / 30.0 : f < 44 ? 1 : 0;
    c.Rect(60, 128, 136, 10, Ink.Panel);
    c.Rect(62, 130, (int)(132 * fill), 6, charged ? Ink.Gold : Ink.Lilac);
    if (f >= 36 && f < 46)
    {
        double reach = Math.Min(1, (f - 36) / 4.0);
        double x1 = heroX + (212 - heroX) * reach, y1 = heroY - 10 + (88 - heroY + 10) * reach;
        c.Line(heroX, heroY - 10, x1, y1, 7, Ink.Purple);
        c.Line(heroX, heroY - 10, x1, y1, 3, Ink.Lilac);
    }
    if (f >= 40 && f < 60) c.Explosion(212, 90, (f - 40) / 20.0, 1.5);
}

static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Bastionfray.slnx"))) return dir.FullName;
    throw new InvalidOperationException("Run from inside the repository, or pass its root folder.");
}
