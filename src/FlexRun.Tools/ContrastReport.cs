using System.Globalization;
using FlexRun.Engine.Raylib;
using FlexRun.Game;
using Game;

namespace FlexRun;

/// <summary>
/// <c>flexrun --contrast-report [--width W --height H]</c>: how well the runner, the pits' rims and the strength badges
/// stand out, measured on rendered pictures of every zone at the start of a run, in the middle of it and in fever,
/// and printed as a table; exit 1 when any figure falls below its goal (3:1 for what a player must see, 4.5:1 for the
/// badges' numbers, as the web's accessibility guidelines ask).
/// <para>
/// Each figure comes from two pictures of the same frame drawn off-screen: one with the thing shown, one with it
/// hidden. The pixels that differ are the thing (its mask); the hidden picture gives what is behind each of them. The
/// runner's figure is the median contrast with what is behind it over the outline's core (one and two pixels in from
/// its silhouette); a rim's the contrast with the road just in front of it that its stripes reach, the 75th percentile over the
/// rim (the colour that leads the stripes); a badge's the median over its number's fill against the pill.
/// In fever the runner's colours (mean saturation and brightness of its pixels) are also compared with the same frame's
/// with the fever's look off: they should stay at 90 % or more.
/// </para>
/// </summary>
public static class ContrastReport
{
    public const float SilhouetteGoal = 3f, RimGoal = 3f, BadgeGoal = 4.5f, FeverKeep = 0.9f;
    const int MaxFrames = 60 * 120;

    sealed record Row(string Zone, string Moment, float Runner0, float Runner1, float Rim, float Badge, float Saturation, float Brightness)
    {
        public bool Passes => Runner0 >= SilhouetteGoal && Runner1 >= SilhouetteGoal && (float.IsNaN(Rim) || Rim >= RimGoal)
            && (float.IsNaN(Badge) || Badge >= BadgeGoal) && (float.IsNaN(Saturation) || Saturation >= FeverKeep) && (float.IsNaN(Brightness) || Brightness >= FeverKeep);
    }

    public static int Run(LaunchOptions o)
    {
        int width = o.Width ?? LaunchOptions.DefaultWidth, height = o.Height ?? LaunchOptions.DefaultHeight;
        if (BenchKit.OpenWindow(320, 320) is not { } backend) return ExitCodes.Failure;
        var data = Directory.CreateTempSubdirectory("flexrun-contrast-").FullName;
        var rows = new List<Row>();
        try
        {
            // one host for every level (it owns the window): each is loaded as the game loads the next
            using var host = new GameHost(new HostOptions { Backend = backend, DataDirectory = data, Seed = 1 });
            Log.MinimumConsoleLevel = LogLevel.Warning;
            GameScene.Register(host);
            foreach (var (zone, level) in LevelsByZone(host))
                rows.AddRange(Measure(backend, host, zone, level, width, height));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
        Console.WriteLine($"contrast report at {width} x {height} (goals: runner {SilhouetteGoal}:1 at strength 0 and 1, rims {RimGoal}:1, badge numbers {BadgeGoal}:1, fever keeps {FeverKeep:P0} of saturation and brightness)");
        Console.WriteLine();
        Console.WriteLine("| zone | moment | runner, strength 0 | runner, strength 1 | pit rims | badge numbers | fever: saturation | fever: brightness |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
            Console.WriteLine($"| {r.Zone} | {r.Moment} | {Ratio(r.Runner0)} | {Ratio(r.Runner1)} | {Ratio(r.Rim)} | {Ratio(r.Badge)} | {Share(r.Saturation)} | {Share(r.Brightness)} |");
        var failing = rows.Where(r => !r.Passes).ToList();
        Console.WriteLine();
        Console.WriteLine(failing.Count == 0 ? "every figure reaches its goal" : $"{failing.Count} of {rows.Count} rows fall below a goal: {string.Join(", ", failing.Select(r => r.Zone + " " + r.Moment))}");
        return failing.Count == 0 ? 0 : ExitCodes.Failure;
    }

    static string Ratio(float v) => float.IsNaN(v) ? "–" : v.ToString("0.0", CultureInfo.InvariantCulture) + ":1";
    static string Share(float v) => float.IsNaN(v) ? "–" : v.ToString("P0", CultureInfo.InvariantCulture);

    internal static void Load(GameHost host, int level)
    {
        SaveData.Instance = new SaveData { Level = level };
        host.Scenes.LoadImmediate(GameScene.Name);
        host.RunFrame(FrameLoop.Step);
    }

    /// <summary>For each zone, the first level it dresses, preferring one with a pit (hole, hop-pad gap or hole trap).</summary>
    internal static List<(string Zone, int Level)> LevelsByZone(GameHost host)
    {
        var first = new Dictionary<string, int>();
        var withPit = new Dictionary<string, int>();
        for (int level = 1; level <= 60; level++)
        {
            Load(host, level);
            var layout = LevelManager.Instance?.CurrentLayout;
            var zone = host.FindFirst<ZoneController>()?.zone?.name;
            if (layout == null || zone == null) break;
            if (LevelManager.Instance!.currentLevel != level) break;   // past the last level it wraps round
            first.TryAdd(zone, level);
            if (FirstPit(layout) != null) withPit.TryAdd(zone, level);
        }
        return first.Keys.Select(z => (z, withPit.TryGetValue(z, out int l) ? l : first[z])).ToList();
    }

    static SceneNode? FirstPit(LevelLayout layout) =>
        layout.Node.FindDescendant(LevelTemplateFactory.ItemsName)?.Children
            .Where(c => c.Name.StartsWith("Hole", StringComparison.Ordinal) || c.Name.StartsWith("HopPadObstacle", StringComparison.Ordinal))
            .OrderBy(c => layout.Path?.Path?.GetClosestDistanceAlongPath(c.Position) ?? 0f).FirstOrDefault();

    static List<Row> Measure(RaylibBackend backend, GameHost host, string zone, int level, int width, int height)
    {
        Load(host, level);
        var player = new Autoplayer(host);
        var layout = LevelManager.Instance!.CurrentLayout!;
        var path = layout.Path!.Path!;
        var runner = host.FindFirst<PlayerController>()!;
        var strength = host.FindFirst<StrengthController>()!;
        var fever = host.FindFirst<FeverMode>()!;
        var pit = FirstPit(layout);
        float pitAt = pit != null ? path.GetClosestDistanceAlongPath(pit.Position) : runner.distanceOnPath + 60f;
        var rows = new List<Row>();

        void Step()
        {
            player.BeforeFrame();
            host.RunFrame(FrameLoop.Step);
        }
        bool Until(Func<bool> done)
        {
            for (int i = 0; i < MaxFrames && !done(); i++) Step();
            return done();
        }
        var shot = new Shots(backend, host, width, height) { Pit = pit };

        if (!Until(() => GameProgressionManager.Instance?.gameState == GameProgressionManager.GameState.Gameplay)) return rows;
        for (int i = 0; i < 30; i++) Step();
        rows.Add(shot.Row(zone, "start", strength, measureRim: false));

        // the first pit as the runner comes upon it, some 18 m ahead
        Until(() => runner.distanceOnPath >= pitAt - 18f || GameProgressionManager.Instance?.gameState != GameProgressionManager.GameState.Gameplay);
        rows.Add(shot.Row(zone, "mid-run", strength, measureRim: pit != null));

        // fever, with the look eased in
        while (!fever.Fever) fever.IncreaseFever();
        for (int i = 0; i < 30; i++) Step();
        var feverRow = shot.Row(zone, "fever", strength, measureRim: pit != null && runner.distanceOnPath < pitAt);
        // the runner's colour in fever against the same frame with the fever's look off (grade, edge glow, speed lines
        // and the runner's own glow): how much of it the fever keeps
        var (calmS, calmV) = shot.Calm(host.FindFirst<FeverLook>());
        rows.Add(feverRow with { Saturation = feverRow.Saturation / calmS, Brightness = feverRow.Brightness / calmV });
        for (int i = 0; i < rows.Count - 1; i++) rows[i] = rows[i] with { Saturation = float.NaN, Brightness = float.NaN };
        return rows;
    }

    /// <summary>The pictures of one frame, shown and with one thing hidden, and the figures from them.</summary>
    sealed class Shots(RaylibBackend backend, GameHost host, int width, int height)
    {
        CapturedImage Picture() => backend.CapturePixels(host, null, width, height);

        /// <summary>The pit whose rim is measured (the next one ahead of the runner).</summary>
        public SceneNode? Pit;

        public Row Row(string zone, string moment, StrengthController strength, bool measureRim)
        {
            float kept = strength.Strength;
            strength.Strength = 0f;
            host.RunFrame(0f);
            float runner0 = RunnerEdge(out var runnerPixels);
            strength.Strength = 1f;
            host.RunFrame(0f);
            float runner1 = RunnerEdge(out _);
            strength.Strength = kept;
            host.RunFrame(0f);
            float rim = measureRim ? RimStripes() : float.NaN;
            float badge = BadgeNumbers();
            var (sat, val) = Colourfulness(runnerPixels);
            return new Row(zone, moment, runner0, runner1, rim, badge, sat, val);
        }

        /// <summary>Mean saturation and brightness of the runner with the fever's look off, this frame.</summary>
        public (float S, float V) Calm(FeverLook? look)
        {
            var fx = Camera.Main?.Node.GetComponent<ScreenEffects>();
            if (fx == null) return (float.NaN, float.NaN);
            var (grade, edge, lines, kick) = (fx.Grade, fx.EdgeGlow, fx.SpeedLines, fx.FieldOfViewKick);
            var bodies = look?.bodies ?? [];
            var glows = new Color[bodies.Length];
            for (int i = 0; i < bodies.Length; i++)
            {
                if (bodies[i] is not { } b) continue;
                b.TryGetColorOverride(Material.EmissionColorProperty, out glows[i]);
                b.SetColorOverride(Material.EmissionColorProperty, Color.Black);
            }
            // a grade too faint to see keeps the runner drawn as it is in fever (over the effects)
            fx.Grade = grade.WithAlpha(1e-4f);
            fx.EdgeGlow = edge.WithAlpha(0f);
            fx.SpeedLines = 0f;
            RunnerEdge(out var pixels);
            (fx.Grade, fx.EdgeGlow, fx.SpeedLines, fx.FieldOfViewKick) = (grade, edge, lines, kick);
            for (int i = 0; i < bodies.Length; i++) bodies[i]?.SetColorOverride(Material.EmissionColorProperty, glows[i]);
            return Colourfulness(pixels);
        }

        /// <summary>The runner's outline against what is behind it; <paramref name="inside"/>: the runner's pixels as drawn.</summary>
        float RunnerEdge(out List<(int X, int Y, byte R, byte G, byte B)> inside)
        {
            var model = host.FindFirst<PlayerModel>()!;
            var body = model.ShownBody!;
            var shown = Picture();
            body.Enabled = false;
            var hidden = Picture();
            body.Enabled = true;
            var mask = Mask(shown, hidden);
            inside = new List<(int, int, byte, byte, byte)>();
            var values = new List<float>();
            int w = shown.Width, h = shown.Height;
            var outside = Outside(mask, w, h);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    if (!mask[x + w * y]) continue;
                    int i = (x + w * y) * 3;
                    inside.Add((x, y, shown.Pixels[i], shown.Pixels[i + 1], shown.Pixels[i + 2]));
                    // the outline's core: one and two pixels in from the silhouette (the edge pixel itself is blended)
                    int depth = Depth(outside, w, h, x, y);
                    if (depth is < 2 or > 3) continue;
                    values.Add(PixelContrast(shown, hidden, i));
                }
            return Median(values);
        }

        float RimStripes()
        {
            var rims = new List<MeshRenderer>();
            Pit?.GetComponentsInChildren(rims);
            rims.RemoveAll(r => r.Node.Name != Pits.RimName);
            if (rims.Count == 0) return float.NaN;
            var shown = Picture();
            foreach (var r in rims) r.Enabled = false;
            var hidden = Picture();
            foreach (var r in rims) r.Enabled = true;
            var mask = Mask(shown, hidden);
            // the road in front of the rim: a few pixels below the rim's lowest pixel in each column (nearer the camera
            // than the pit the rim closes in)
            int w = shown.Width, h = shown.Height;
            var road = new List<float>();
            for (int x = 0; x < w; x++)
            {
                int lowest = -1;
                for (int y = h - 1; y >= 0 && lowest < 0; y--) if (mask[x + w * y]) lowest = y;
                for (int y = lowest + 2; lowest >= 0 && y <= lowest + 4 && y < h; y++)
                    if (!mask[x + w * y]) road.Add(Lum(hidden, (x + w * y) * 3));
            }
            float l = Median(road);
            var values = new List<float>();
            for (int p = 0; p < mask.Length; p++)
                if (mask[p]) values.Add(ColorContrast.Ratio(Lum(shown, p * 3), l));
            if (values.Count < 12) return float.NaN;   // no rim in view
            values.Sort();
            return values[values.Count * 3 / 4];
        }

        float BadgeNumbers()
        {
            var labels = new List<TextLabel>();
            host.FindAll(labels);
            labels.RemoveAll(l => l.Node.Name != "Number" || l.Node.Parent?.Parent?.GetComponent<StrengthBadges>() == null);
            if (labels.Count == 0) return float.NaN;
            var shown = Picture();
            foreach (var l in labels) l.Enabled = false;
            var hidden = Picture();
            foreach (var l in labels) l.Enabled = true;
            var mask = Mask(shown, hidden);
            var values = new List<float>();
            for (int p = 0; p < mask.Length; p++)
            {
                if (!mask[p]) continue;
                int i = p * 3;
                // the number's fill: lighter than the pill under it (its outline is the darker part)
                if (Lum(shown, i) > Lum(hidden, i)) values.Add(PixelContrast(shown, hidden, i));
            }
            return values.Count < 12 ? float.NaN : Median(values);
        }

    }

    static float Lum(CapturedImage image, int i) => ColorContrast.Luminance(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);

    static float PixelContrast(CapturedImage a, CapturedImage b, int i) => ColorContrast.Ratio(Lum(a, i), Lum(b, i));

    /// <summary>The pixels that differ between the two pictures (more than the noise of blending).</summary>
    static bool[] Mask(CapturedImage a, CapturedImage b)
    {
        var mask = new bool[a.Width * a.Height];
        for (int p = 0; p < mask.Length; p++)
        {
            int i = p * 3;
            int d = Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]);
            mask[p] = d > 24;
        }
        return mask;
    }

    /// <summary>
    /// The pixels outside the thing's silhouette: those not in the mask that the picture's border reaches without
    /// crossing it (so a gap inside the figure, where it happens to match what is behind it, is not an edge).
    /// </summary>
    static bool[] Outside(bool[] mask, int w, int h)
    {
        var outside = new bool[mask.Length];
        var stack = new Stack<int>();
        for (int x = 0; x < w; x++) { stack.Push(x); stack.Push(x + w * (h - 1)); }
        for (int y = 0; y < h; y++) { stack.Push(w * y); stack.Push(w - 1 + w * y); }
        while (stack.Count > 0)
        {
            int p = stack.Pop();
            if (outside[p] || mask[p]) continue;
            outside[p] = true;
            int x = p % w, y = p / w;
            if (x > 0) stack.Push(p - 1);
            if (x < w - 1) stack.Push(p + 1);
            if (y > 0) stack.Push(p - w);
            if (y < h - 1) stack.Push(p + w);
        }
        return outside;
    }

    /// <summary>How many pixels in from the silhouette a pixel lies (1: next to the outside), counted up to 4.</summary>
    static int Depth(bool[] outside, int w, int h, int x, int y)
    {
        for (int r = 1; r <= 3; r++)
            for (int dy = -r; dy <= r; dy++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != r) continue;
                    int u = x + dx, v = y + dy;
                    if (u < 0 || v < 0 || u >= w || v >= h || outside[u + w * v]) return r;
                }
        return 4;
    }

    static float Median(List<float> values)
    {
        if (values.Count == 0) return float.NaN;
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>Mean saturation and brightness (HSV) of the pixels.</summary>
    static (float S, float V) Colourfulness(List<(int X, int Y, byte R, byte G, byte B)> pixels)
    {
        if (pixels.Count == 0) return (float.NaN, float.NaN);
        double s = 0, v = 0;
        foreach (var (_, _, r, g, b) in pixels)
        {
            float max = Math.Max(r, Math.Max(g, b)) / 255f, min = Math.Min(r, Math.Min(g, b)) / 255f;
            v += max;
            s += max > 0f ? (max - min) / max : 0f;
        }
        return ((float)(s / pixels.Count), (float)(v / pixels.Count));
    }
}
