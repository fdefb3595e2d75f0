using System.Globalization;
using System.Text;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// A random number generator of the level generator's own (SplitMix64): integer arithmetic only, so the same seed
/// gives the same numbers on every machine and runtime.
/// </summary>
public struct LevelRandom
{
    ulong state;

    public LevelRandom(ulong seed) => state = seed;

    public ulong Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number from <paramref name="lo"/> up to but not including <paramref name="hi"/>.</summary>
    public int Range(int lo, int hi) => hi <= lo ? lo : lo + (int)(((Next() >> 32) * (ulong)(hi - lo)) >> 32);

    public bool Chance(int percent) => Range(0, 100) < percent;

    /// <summary>−1 or 1.</summary>
    public int Sign() => Range(0, 2) == 0 ? -1 : 1;
}

/// <summary>
/// Makes level N, for every N past the last authored level, as a level file the game reads like any other (same item
/// kinds, same format, same loader): a road through gently curving anchors, and along it a run of sections — food
/// trails, walls to smash, walls split into a weak and a strong half, swaying people, pits, holes to leap, trap
/// doors with their buttons, coins — spaced so that a person can steer from what one section asks to what the next
/// asks. How many hazards and how little strength they leave follow the difficulty wanted for N (the hardest authored
/// level's and a slow rise, capped). The zone that dresses it follows N.
/// </summary>
/// <remarks>
/// All lengths are whole decimetres and strengths whole hundredths, written out without any culture, so the text for
/// one N and attempt is the same everywhere. Every attempt has a seed of its own (<see cref="Seed"/>).
/// </remarks>
public sealed class LevelGenerator
{
    /// <summary>Half the road width, and the sideways limits the runner is asked to keep to (decimetres).</summary>
    const int HalfRoad = 35, Lane = 30;
    const int RunningSpeed = 10;   // m/s, the shipped tuning
    /// <summary>Where the side lanes of a row of pits lie, and the pits beside a trap door's frame or a wall (decimetres).</summary>
    const int PitLane = 24, DoorFlank = 24;

    readonly int authored;
    readonly IReadOnlyList<string> zones;
    readonly GeneratorTuning tuning;

    /// <param name="authoredLevels">How many authored levels there are: the first generated level is the next one.</param>
    /// <param name="zones">Names of the zones that can dress a level, in the order they take turns.</param>
    public LevelGenerator(int authoredLevels, IReadOnlyList<string> zones, GeneratorTuning? tuning = null)
    {
        if (authoredLevels < 0) throw new ArgumentOutOfRangeException(nameof(authoredLevels));
        authored = authoredLevels;
        this.zones = zones ?? [];
        this.tuning = tuning ?? new GeneratorTuning();
    }

    public GeneratorTuning Tuning => tuning;

    /// <summary>The first level number that is generated.</summary>
    public int FirstLevel => authored + 1;

    /// <summary>The seed of attempt <paramref name="attempt"/> at level <paramref name="n"/>.</summary>
    public static ulong Seed(int n, int attempt)
    {
        var mix = new LevelRandom(((ulong)(uint)n << 8) ^ (ulong)(uint)attempt ^ 0x466C657852756EUL);   // "FlexRun"
        return mix.Next();
    }

    /// <summary>The difficulty aimed at for level <paramref name="n"/>: the hardest authored level's, rising slowly, capped.</summary>
    public float TargetDifficulty(int n) =>
        MathF.Min(tuning.cap, tuning.hardestAuthored + tuning.risePerLevel * Math.Max(0, n - authored));

    /// <summary>The zone that dresses level <paramref name="n"/> ("" when there is none).</summary>
    public string ZoneFor(int n) => zones.Count == 0 ? "" : zones[(int)((uint)(n - 1) % (uint)zones.Count)];

    /// <summary>The level file text of attempt <paramref name="attempt"/> at level <paramref name="n"/>.</summary>
    public string Json(int n, int attempt)
    {
        var rng = new LevelRandom(Seed(n, attempt));
        float target = TargetDifficulty(n);
        // the load the difficulty measure gives that score (its inverse), less what the strength tests add
        float load = -LevelDifficulty.LoadScale * MathF.Log(1f - Math.Clamp(target, 0f, 9.5f) / 10f);
        int hazardsWanted = Math.Max(4, (int)MathF.Round(load * 0.6f));
        // harder: less strength to spare, tighter swings, a little less road between what asks for a move
        float hard = Math.Clamp(target / 10f, 0f, 1f);
        var plan = new Plan(rng, hard);
        plan.Build(hazardsWanted);
        return plan.Write(n, ZoneFor(n));
    }

    /// <summary>Reads the text of <see cref="Json"/> as the game reads a level file.</summary>
    public static LevelLoadResult Parse(string json, int n, IEnumerable<string> knownKinds) =>
        LevelDefinitionLoader.Parse(json, $"generated level {n}", knownKinds);

    /// <summary>The items of one level being planned, and where along the road and across it the runner is asked to be.</summary>
    sealed class Plan(LevelRandom rng, float hard)
    {
        readonly List<string> items = new();
        LevelRandom rng = rng;
        int d = 150;            // where the next section may start (decimetres)
        int laneX;              // where the runner is asked to be at the end of the last section
        int laneD;              // and where along the road that is
        int strength;           // the strength the runner has if it took what it was given (hundredths)
        int hazards;

        public int End { get; private set; }

        /// <summary>Road needed to steer <paramref name="dx"/> decimetres across and settle: a person's reaction and hand, with room to spare.</summary>
        int RoadFor(int dx) => 60 + (int)(Math.Abs(dx) * (2.6f - 0.6f * hard));

        /// <summary>The next section may ask the runner to be at <paramref name="x"/> from this distance on.</summary>
        int After(int x, int at) => Math.Max(at, laneD + RoadFor(x - laneX));

        void Ask(int x, int at)
        {
            laneX = x;
            laneD = at;
        }

        public void Build(int hazardsWanted)
        {
            // open with food, so there is strength for the first wall
            FoodTrail();
            while (hazards < hazardsWanted)
            {
                int pick = rng.Range(0, 100);
                if (strength < 30 || pick < 10) FoodTrail();
                else if (pick < 20) Gate();
                else if (pick < 30) SplitWall();
                else if (pick < 40) WallBetweenPits();
                else if (pick < 48) Swayer();
                else if (pick < 72) PitLanes();
                else if (pick < 78) Pits();
                else if (pick < 92) FlankedDoors();
                else if (pick < 96) Jump();
                else Coins();
                d += rng.Range(5, 30);
            }
            Coins();
            End = d + 150;
        }

        /// <summary>
        /// The strength of the wall to smash beside walls too strong to: little, so that smashing it looks cheap from
        /// afar (a player who weighs what a dear smash costs against a strong wall it still has room to step round
        /// drifts to the strong one, and then has no room left).
        /// </summary>
        static int WeakBeside(int spare)
        {
            int weak = Math.Clamp(spare, 0, MostBeside);
            return weak - weak % 5;
        }

        const int MostBeside = 15;

        int Margin() => 5 + (int)((1f - hard) * 20f) + 5 * rng.Range(0, 3);

        void FoodTrail()
        {
            int count = rng.Range(3, 6);
            int from = Math.Clamp(laneX + rng.Range(-10, 11), -25, 25);
            int to = Math.Clamp(from + rng.Sign() * rng.Range(0, 30), -25, 25);
            int start = After(from, d);
            for (int i = 0; i < count; i++)
            {
                int x = count == 1 ? from : from + (to - from) * i / (count - 1);
                Add("HealthyPickup", start + 30 * i, x, ", \"variant\": " + I(i % 2));
            }
            // junk on the other side now and then
            if (rng.Chance(50) && Math.Abs(to) < 20)
                for (int i = 0; i < count; i++) Add("UnhealthyPickup", start + 30 * i, from >= 0 ? -25 : 25, ", \"variant\": " + I((i + 1) % 2));
            strength = Math.Min(100, strength + 10 * count);
            d = start + 30 * count;
            // the last of the food is where a person ends up, whether the food was needed or not
            Ask(to, d);
        }

        void Gate()
        {
            int s = Math.Max(0, strength - Margin());
            s -= s % 5;
            int at = After(laneX, d + 40);
            Add("BrickWall", at, 0, $", \"strength\": {Hundredths(s)}, \"columns\": 14, \"rows\": 4");
            strength -= s;
            hazards++;
            d = at + 10;
            Ask(laneX, d);
        }

        void SplitWall()
        {
            // the weak part on the side the runner is on: a player keeps to the edge of what it steers round
            int side = laneX == 0 ? rng.Sign() : Math.Sign(laneX);
            int weak = WeakBeside(strength - Margin());
            int strong = Math.Max(Math.Min(99, strength + 30), 90);
            // the weak part the wider (4.5 m from the kerb), so that no line through it brushes the strong part
            int x = side * 13;
            int at = After(x, d + 40);
            Add("BrickWall", at, x, $", \"strength\": {Hundredths(weak)}, \"columns\": 9, \"rows\": 4");
            Add("BrickWall", at, -side * 22, $", \"strength\": {Hundredths(strong)}, \"columns\": 5, \"rows\": 4");
            strength -= weak;
            hazards += 2;
            d = at + 10;
            Ask(x, d);
        }

        /// <summary>A weak wall in the middle of the road with a pit on either side: smashed, or fallen into.</summary>
        void WallBetweenPits()
        {
            int weak = WeakBeside(strength - Margin());
            int at = After(0, d + 40);
            Add("HoleTrap", at, -PitLane, ", \"width\": 2.2, \"length\": 1.6");
            Add("BrickWall", at, 0, $", \"strength\": {Hundredths(weak)}, \"columns\": 5, \"rows\": 4");
            Add("HoleTrap", at, PitLane, ", \"width\": 2.2, \"length\": 1.6");
            strength -= weak;
            hazards += 3;
            d = at + 10;
            Ask(0, d);
        }

        void Swayer()
        {
            int at = Math.Max(d + 60, laneD + RoadFor(30));
            if (strength >= 25 && rng.Chance(70))
            {
                // weaker than the runner: smashed or passed by, as the runner likes
                int weak = Math.Max(5, strength - Margin() - 10);
                weak -= weak % 5;
                Add("Person", at, 0, $", \"strength\": {Hundredths(weak)}, \"moveLimit\": {Tenths(10 + rng.Range(0, 8))}, \"speed\": 2");
                strength -= weak;   // if it is smashed
            }
            else
            {
                // stronger: to be passed by, with room beside the far end of its swing and time to see where it goes
                int s = Math.Min(99, strength + rng.Range(10, 30));
                int swing = 8 + (int)(hard * 6f) + rng.Range(0, 3);
                int speed = 22 + rng.Range(0, 3);   // tenths of a second per sway
                Add("Person", at, 0, $", \"strength\": {Hundredths(s)}, \"moveLimit\": {Tenths(swing)}, \"speed\": {Tenths(speed)}");
            }
            hazards++;
            d = at + 20;
            Ask(0, d);   // not on a line the runner is held to afterwards: the next asks with room from the middle
        }

        void Pits()
        {
            int side = rng.Sign();
            int x = side * 16;
            int at = After(-x, d + 30);
            Add("HoleTrap", at, x, ", \"width\": 1.6, \"length\": 1.5");
            hazards++;
            if (rng.Chance(60))
            {
                int second = After(x, at + 90 - (int)(hard * 20f));
                Add("HoleTrap", second, -x, ", \"width\": 1.6, \"length\": 1.5");
                hazards++;
                Ask(x, second);
                d = second + 20;
                return;
            }
            Ask(-x, at);
            d = at + 20;
        }

        /// <summary>
        /// A trap door too strong to smash with a pit on either side of its frame, so that the way through is its
        /// button; now and then a second one follows.
        /// </summary>
        void FlankedDoors()
        {
            int doors = rng.Chance(35) ? 2 : 1;
            for (int i = 0; i < doors; i++)
            {
                int key = rng.Range(0, 3);
                int button = (key - 1) * 12;
                // the door stands 5.5 m after its buttons: the runner is asked to be on the button before that, with a
                // moment more to find it (a button is small, on the floor); a door behind a door is seen only once
                // the first has gone down
                int at = Math.Max(After(button, d + 55) + 85, i > 0 ? laneD + 220 : 0);
                Add("HoleTrap", at, -DoorFlank, ", \"width\": 2.2, \"length\": 1.6");
                Add("TrapDoor", at, 0, ", \"strength\": 1, \"key\": " + I(key) + ", \"buttons\": 3");
                Add("HoleTrap", at, DoorFlank, ", \"width\": 2.2, \"length\": 1.6");
                hazards += 3;
                d = at + 20;
                Ask(button, at);
            }
        }

        /// <summary>
        /// Rows of pits across the road, each leaving one lane open (the middle, or one side), the open lane moving
        /// from row to row; before each row coins, or food when strength runs low, wait in the open lane.
        /// </summary>
        void PitLanes()
        {
            int rows = rng.Range(2, 5);
            int open = Math.Clamp((int)MathF.Round(laneX / (float)PitLane), -1, 1);
            for (int r = 0; r < rows; r++)
            {
                int next = open + (rng.Chance(50) ? 1 : -1) * (rng.Chance(70) ? 1 : 2);
                if (next is < -1 or > 1) next = open - Math.Sign(next);
                open = next;
                int x = open * PitLane;
                // the first of what waits in the lane is where the runner has steered into it
                int first = After(x, d);
                int at = first + 75;
                string kind = strength < 50 ? "HealthyPickup" : "CashPickup";
                for (int i = 0; i < 3; i++)
                    Add(kind, first + 21 * i, x, kind == "CashPickup" ? ", \"amount\": 10" : ", \"variant\": " + I(i % 2));
                if (kind == "HealthyPickup") strength = Math.Min(100, strength + 30);
                if (open == 0)
                {
                    Add("HoleTrap", at, -PitLane, ", \"width\": 2.2, \"length\": 1.6");
                    Add("HoleTrap", at, PitLane, ", \"width\": 2.2, \"length\": 1.6");
                    hazards += 2;
                }
                else
                {
                    Add("HoleTrap", at, -open * PitLane / 2, ", \"width\": 4.6, \"length\": 1.6");
                    hazards++;
                }
                Ask(x, at);
                d = at + 20;
            }
        }

        void Jump()
        {
            int at = d + 30;
            if (rng.Chance(50)) Add("Hole", at, 0, ", \"width\": 7, \"length\": 1.5");
            else Add("HopPad", at, Math.Clamp(laneX, -20, 20), "");
            d = at + 60;
        }

        void Coins()
        {
            int x = Math.Clamp(laneX + rng.Range(-10, 11), -25, 25);
            int start = After(x, d + 20);
            int count = rng.Range(4, 8);
            for (int i = 0; i < count; i++) Add("CashPickup", start + 21 * i, x, ", \"amount\": 10");
            d = start + 21 * count;
            Ask(x, d);
        }

        void Add(string kind, int at, int x, string parameters) =>
            items.Add($"    {{\"kind\": \"{kind}\", \"distance\": {Tenths(at)}, \"offset\": {Tenths(Math.Clamp(x, -HalfRoad, HalfRoad))}{parameters}}}");

        /// <summary>The whole file: a road of anchors every 44 m that swing from side to side, then the items in order.</summary>
        public string Write(int n, string zone)
        {
            int end = End;
            int pathEnd = end + 600;
            var sb = new StringBuilder();
            sb.Append("{\n");
            sb.Append("  \"id\": \"generated-").Append(I(n)).Append("\",\n");
            sb.Append("  \"name\": \"Level ").Append(I(n)).Append("\",\n");
            if (zone.Length > 0) sb.Append($"  \"zone\": \"{zone}\",\n");
            sb.Append("  \"roadWidth\": 7,\n");
            sb.Append($"  \"swerveLimits\": [-{Tenths(Lane)}, {Tenths(Lane)}],\n");
            sb.Append("  \"startDistance\": 2,\n");
            sb.Append($"  \"endDistance\": {Tenths(end)},\n");
            sb.Append($"  \"finishLineDistance\": {Tenths(end + 40)},\n");
            sb.Append("  \"finishLineKind\": \"FinishLine\",\n");
            sb.Append("  \"anchors\": [\n");
            int x = 0;
            for (int z = 0; ; z += 440)
            {
                sb.Append($"    [{Tenths(x)}, 0, {Tenths(z)}]");
                if (z >= pathEnd) break;
                sb.Append(",\n");
                // the next anchor swings to the other side, by 4 to 12 m
                int swing = rng.Range(40, 121);
                x = x > 0 ? -swing + rng.Range(0, 30) : swing - rng.Range(0, 30);
            }
            sb.Append("\n  ],\n");
            sb.Append("  \"items\": [\n");
            sb.AppendJoin(",\n", items);
            sb.Append("\n  ]\n}\n");
            return sb.ToString();
        }
    }

    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Decimetres as metres ("12.5", "-0.3", "40"), culture-free.</summary>
    internal static string Tenths(int v)
    {
        string sign = v < 0 ? "-" : "";
        int a = Math.Abs(v);
        return a % 10 == 0 ? sign + I(a / 10) : sign + I(a / 10) + "." + I(a % 10);
    }

    /// <summary>Hundredths as a number ("0.35", "0.05", "0", "1"), culture-free.</summary>
    internal static string Hundredths(int v)
    {
        v = Math.Clamp(v, 0, 100);
        return v switch { 0 => "0", 100 => "1", < 10 => "0.0" + I(v), _ => "0." + I(v) };
    }
}

/// <summary>The level generator's tuning (data/assets/LevelGenerator.json): where the difficulty of generated levels starts, how it rises, and how often a level is tried again.</summary>
public sealed class GeneratorTuning
{
    public const string FileName = "LevelGenerator.json";

    /// <summary>The difficulty (as <c>--level-report</c> measures it) of the hardest authored level.</summary>
    public float hardestAuthored = 5f;
    /// <summary>How much the difficulty aimed at rises per generated level.</summary>
    public float risePerLevel = 0.02f;
    /// <summary>The most difficulty aimed at.</summary>
    public float cap = 8f;
    /// <summary>Seeds tried for one level before the last resort.</summary>
    public int attempts = 4;

    public static GeneratorTuning Load() => Load(AssetFile.AssetPath(FileName));

    /// <summary>Reads the file; a missing or bad field keeps its built-in value and is logged.</summary>
    public static GeneratorTuning Load(string path)
    {
        var t = new GeneratorTuning();
        using var doc = AssetReader.OpenTuning(path);
        if (doc == null) return t;
        var file = AssetReader.Quoting(Path.GetFileName(path), "using the built-in value");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            float v;
            switch (p.Name)
            {
                case "hardestAuthored":
                    if (file.AtLeast(p.Value, p.Name, 0f, false, out v) && Within(file, p.Name, v, 10f)) t.hardestAuthored = v;
                    break;
                case "risePerLevel":
                    if (file.AtLeast(p.Value, p.Name, 0f, false, out v) && Within(file, p.Name, v, 1f)) t.risePerLevel = v;
                    break;
                case "cap":
                    if (file.AtLeast(p.Value, p.Name, 0f, false, out v) && Within(file, p.Name, v, 9.5f)) t.cap = v;
                    break;
                case "attempts":
                    if (file.AtLeast(p.Value, p.Name, 1f, false, out v) && Within(file, p.Name, v, 10f))
                    {
                        if (v == MathF.Floor(v)) t.attempts = (int)v;
                        else file.Bad(p.Name, $"expected a whole number, got {v}");
                    }
                    break;
                default:
                    file.Unknown(p.Name);
                    break;
            }
        }
        return t;
    }

    static bool Within(AssetReader file, string field, float v, float max)
    {
        if (v <= max) return true;
        file.Bad(field, $"{v} is above {max}");
        return false;
    }
}
