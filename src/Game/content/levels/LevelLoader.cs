using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Headcount.Content;

/// <summary>
/// Reads a level file (assets/levels/StageN.json) strictly: a file with bad syntax, a missing or unknown
/// field, a number out of range, something placed off the track, two stars, or fewer dance points than goal
/// people is refused with one line that names the file and the place, and the stage counts as missing.
/// <para>The format, JSON with // comments allowed; every field is required unless marked optional:</para>
/// <code>
/// {
///   "speed": 6,                          // movement base, units per second (1 to 20)
///   "trackWidth": 9,                     // walkable strip along the path (6 to 30)
///   "path": [[0, 0], [0, 80], [12, 140]],// control points (x, z), at least 2, each 1 or more from the last;
///                                        // it starts at [0, 0] heading along +z, where the runner stands
///   "camera": { "height": 9, "depth": -10, "angle": 28, "fov": 60 },   // fov optional (30 to 100)
///   "groups":  [ { "at": 20, "x": -2, "count": 5, "layout": "block" } ], // layout block | row | file
///   "enemies": [ { "at": 40, "x": 0, "life": 8, "facing": 180 } ],     // facing optional, degrees from the travel direction
///   "bombs":   [ { "at": 30, "x": 2 } ],
///   "coins":   [ { "at": 12, "x": 0, "count": 5, "gap": 1.5 } ],       // a line of coins along the track
///   "stars":   [ { "at": 50, "x": -1 } ],                              // at most one
///   "ropes":   [ { "points": [[60, -4, 1.2], [60, 4, 1.2]] } ],        // markers (at, x, height), 2 or more
///   "boss": { "at": 120, "x": 0, "life": 20 },
///   "goal": { "at": 140, "people": 3, "treasureGroup": true, "cage": true,
///             "dancePoints": [[-2, 3], [0, 3.5], [2, 3]], "playerDancePoint": [0, 1.5],
///             "clearTrigger": [0, 1.5] },                              // clearTrigger optional: (dx, dz) or null
///   "scenery": [ { "piece": "tree", "center": [0, 70], "num": 40,
///                  "radiusMin": 14, "radiusMax": 40, "angleMin": 0, "angleMax": 360 } ]
/// }
/// </code>
/// "at" runs from 0 to the path's length, "x" across the track; what is placed must fit inside the track.
/// Goal pieces are (dx, dz) from the goal's spot, across and along the path; the goal lies past the boss, and a
/// goal with no treasure group must have a clear trigger. A scenery ring either keeps clear of the track or lies
/// wholly around it (rings are drawn at random, so one that crosses the track would plant trees on it).
/// </summary>
public static class LevelLoader
{
    public const string Folder = "levels/";
    public const string Extension = ".json";

    /// <summary>The scenery pieces a ring can scatter.</summary>
    public static readonly string[] SceneryPieces = { "tree", "rock", "tower" };

    /// <summary>Parses a level; on a fault returns null and sets <paramref name="error"/> to the line to log.</summary>
    public static LevelData Parse(string name, string text, out string error)
    {
        error = null;
        var file = Folder + name + Extension;
        if (text == null)
        {
            error = $"level file {file}: no text";
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false });
        }
        catch (JsonException e)
        {
            error = $"level file {file}: bad syntax at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}";
            return null;
        }
        using (doc)
        {
            try
            {
                CheckTexts(doc.RootElement, "the level");
                var level = Read(doc.RootElement);
                level.Name = name;
                return level;
            }
            catch (LevelFault f)
            {
                error = $"level file {file}: {f.Where}: {f.Message}";
                return null;
            }
        }
    }

    private sealed class LevelFault : Exception
    {
        public LevelFault(string where, string what) : base(what) { Where = where; }
        public string Where { get; }
    }

    private static LevelData Read(JsonElement root)
    {
        var level = new LevelData();
        var top = Fields(root, "the level", "speed", "trackWidth", "path", "camera", "groups", "enemies", "bombs", "coins", "stars", "ropes",
            "boss", "goal", "scenery");
        level.Speed = Number(top, "speed", 1, 20);
        level.TrackWidth = Number(top, "trackWidth", 6, 30);

        var path = Array(top, "path", 2, 200);
        for (int i = 0; i < path.Count; i++)
        {
            var p = Pair(path[i], $"path[{i}]", -2000, 2000);
            if (i > 0 && Vector2.Distance(level.Path[^1], p) < 1f)
                throw new LevelFault($"path[{i}]", "less than 1 unit from the point before");
            level.Path.Add(p);
        }
        if (level.Path[0] != Vector2.Zero || level.Path[1].X != 0 || level.Path[1].Y <= 0)
            throw new LevelFault("path", "it must start at [0, 0] and head straight ahead to a point [0, z]: the runner starts there facing forward");
        float length = level.PolygonLength;
        float half = level.TrackWidth * 0.5f;

        var cam = Fields(top.Get("camera"), "camera", "height", "depth", "angle", "?fov");
        level.Camera.Height = Number(cam, "height", 1, 40);
        level.Camera.Depth = Number(cam, "depth", -40, 5);
        level.Camera.Angle = Number(cam, "angle", 0, 89);
        if (cam.Has("fov")) level.Camera.FieldOfView = Number(cam, "fov", 30, 100);

        foreach (var (g, where) in Items(top, "groups", 0, 100))
        {
            var f = Fields(g, where, "at", "x", "count", "layout");
            var group = new LevelData.GroupPlacement
            {
                Count = Int(f, "count", 1, 60),
                Layout = Choice(f, "layout", new[] { "block", "row", "file" }) switch
                {
                    "row" => LevelData.GroupLayout.Row,
                    "file" => LevelData.GroupLayout.File,
                    _ => LevelData.GroupLayout.Block,
                },
            };
            Place(f, where, group, length, half, group.HalfWidth);
            level.Groups.Add(group);
        }
        foreach (var (e, where) in Items(top, "enemies", 0, 50))
        {
            var f = Fields(e, where, "at", "x", "life", "?facing");
            var enemy = new LevelData.EnemyPlacement { Life = Int(f, "life", 1, 999) };
            if (f.Has("facing")) enemy.Facing = Number(f, "facing", -360, 360);
            Place(f, where, enemy, length, half, 0.6f);
            level.Enemies.Add(enemy);
        }
        foreach (var (b, where) in Items(top, "bombs", 0, 100))
        {
            var f = Fields(b, where, "at", "x");
            level.Bombs.Add(Place(f, where, new LevelData.Placement(), length, half, 0.5f));
        }
        foreach (var (c, where) in Items(top, "coins", 0, 100))
        {
            var f = Fields(c, where, "at", "x", "count", "gap");
            var line = new LevelData.CoinLine { Count = Int(f, "count", 1, 30), Gap = Number(f, "gap", 0.5f, 10) };
            Place(f, where, line, length, half, 0.4f);
            if (line.At + (line.Count - 1) * line.Gap > length)
                throw new LevelFault(where, $"its last coin at {F(line.At + (line.Count - 1) * line.Gap)} lies past the path's end ({F(length)})");
            level.Coins.Add(line);
        }
        foreach (var (s, where) in Items(top, "stars", 0, 1))
        {
            var f = Fields(s, where, "at", "x");
            level.Stars.Add(Place(f, where, new LevelData.Placement(), length, half, 0.5f));
        }
        foreach (var (r, where) in Items(top, "ropes", 0, 20))
        {
            var f = Fields(r, where, "points");
            var rope = new LevelData.RopePlacement();
            var pts = Array(f, "points", 2, 20, where);
            for (int i = 0; i < pts.Count; i++)
            {
                var pw = $"{where}.points[{i}]";
                var p = Triple(pts[i], pw);
                if (p.X < 0 || p.X > length) throw new LevelFault(pw, $"at {F(p.X)} is off the path (0 to {F(length)})");
                if (MathF.Abs(p.Y) > half + 2) throw new LevelFault(pw, $"x {F(p.Y)} is off the track (±{F(half + 2)})");
                if (p.Z < 0 || p.Z > 10) throw new LevelFault(pw, $"height {F(p.Z)} is out of range (0 to 10)");
                rope.Points.Add(p);
            }
            level.Ropes.Add(rope);
        }

        var boss = Fields(top.Get("boss"), "boss", "at", "x", "life");
        level.Boss.Life = Int(boss, "life", 1, 9999);
        Place(boss, "boss", level.Boss, length, half, 1.2f);

        var goal = Fields(top.Get("goal"), "goal", "at", "people", "treasureGroup", "cage", "dancePoints", "playerDancePoint", "?clearTrigger");
        var g2 = level.Goal;
        g2.At = Number(goal, "at", 0, length);
        if (g2.At <= level.Boss.At) throw new LevelFault("goal.at", $"{F(g2.At)} is not past the boss ({F(level.Boss.At)})");
        g2.People = Int(goal, "people", 0, 20);
        g2.TreasureGroup = Bool(goal, "treasureGroup");
        g2.Cage = Bool(goal, "cage");
        if (g2.TreasureGroup && g2.People == 0) throw new LevelFault("goal.people", "a treasure group needs at least one person");
        if (!g2.TreasureGroup && g2.People > 0) throw new LevelFault("goal.people", $"{g2.People} people but no treasure group to stand in");
        var dps = Array(goal, "dancePoints", 0, 40, "goal");
        for (int i = 0; i < dps.Count; i++) g2.DancePoints.Add(Pair(dps[i], $"goal.dancePoints[{i}]", -10, 10));
        if (g2.DancePoints.Count < g2.People)
            throw new LevelFault("goal.dancePoints", $"{g2.DancePoints.Count} dance points for {g2.People} goal people");
        g2.PlayerDancePoint = Pair(goal.Get("playerDancePoint"), "goal.playerDancePoint", -10, 10);
        if (goal.Has("clearTrigger") && goal.Get("clearTrigger").ValueKind != JsonValueKind.Null)
            g2.ClearTrigger = Pair(goal.Get("clearTrigger"), "goal.clearTrigger", -10, 10);
        if (!g2.TreasureGroup && g2.ClearTrigger == null)
            throw new LevelFault("goal", "neither a treasure group nor a clear trigger: the stage could never be cleared");

        foreach (var (s, where) in Items(top, "scenery", 0, 20))
        {
            var f = Fields(s, where, "piece", "center", "num", "radiusMin", "radiusMax", "angleMin", "angleMax");
            var ring = new LevelData.SceneryRing
            {
                Piece = Choice(f, "piece", SceneryPieces),
                Center = Pair(f.Get("center"), where + ".center", -2000, 2000),
                Num = Int(f, "num", 0, 500),
                RadiusMin = Int(f, "radiusMin", 0, 500),
                RadiusMax = Int(f, "radiusMax", 0, 500),
                AngleMin = Int(f, "angleMin", -360, 720),
                AngleMax = Int(f, "angleMax", -360, 720),
            };
            if (ring.RadiusMax < ring.RadiusMin) throw new LevelFault(where + ".radiusMax", $"{ring.RadiusMax} is below radiusMin {ring.RadiusMin}");
            if (ring.AngleMax < ring.AngleMin) throw new LevelFault(where + ".angleMax", $"{ring.AngleMax} is below angleMin {ring.AngleMin}");
            // a ring either stays clear of the track or lies wholly around it
            var (near, far) = level.DistanceRange(ring.Center);
            float clear = half + 2f;
            if (near < ring.RadiusMax + clear && far + clear > ring.RadiusMin)
                throw new LevelFault(where, $"its pieces would stand on the track (the path passes {F(near)} from its centre)");
            level.Scenery.Add(ring);
        }
        return level;
    }

    // ---- the strict readers ----

    /// <summary>An object's fields, checked against the names it may have ("?name" for an optional one).</summary>
    private readonly struct FieldSet
    {
        public FieldSet(JsonElement e, string where) { Element = e; Where = where; }
        public JsonElement Element { get; }
        public string Where { get; }
        public bool Has(string key) => Element.TryGetProperty(key, out _);
        public JsonElement Get(string key) =>
            Element.TryGetProperty(key, out var v) ? v : throw new LevelFault(Where, $"the field \"{key}\" is missing");
        public string At(string key) => Where == "the level" ? key : Where + "." + key;
    }

    private static FieldSet Fields(JsonElement e, string where, params string[] names)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new LevelFault(where, $"an object was expected, not {Kind(e)}");
        var known = new HashSet<string>(names.Select(n => n.TrimStart('?')), StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!known.Contains(p.Name)) throw new LevelFault(where, $"unknown field \"{Show(p.Name)}\"");
            if (!seen.Add(p.Name)) throw new LevelFault(where, $"the field \"{Show(p.Name)}\" appears twice");
        }
        var set = new FieldSet(e, where);
        foreach (var n in names)
            if (!n.StartsWith('?') && !seen.Contains(n)) throw new LevelFault(where, $"the field \"{n}\" is missing");
        return set;
    }

    private static IEnumerable<(JsonElement item, string where)> Items(FieldSet f, string key, int min, int max)
    {
        var list = Array(f, key, min, max);
        for (int i = 0; i < list.Count; i++) yield return (list[i], $"{key}[{i}]");
    }

    private static List<JsonElement> Array(FieldSet f, string key, int min, int max, string owner = null)
    {
        var e = f.Get(key);
        var where = owner == null ? f.At(key) : owner + "." + key;
        if (e.ValueKind != JsonValueKind.Array) throw new LevelFault(where, $"a list was expected, not {Kind(e)}");
        var list = e.EnumerateArray().ToList();
        if (list.Count < min || list.Count > max)
            throw new LevelFault(where, max == min ? $"{list.Count} entries, {min} expected" : $"{list.Count} entries, {min} to {max} allowed");
        return list;
    }

    private static float Number(FieldSet f, string key, float min, float max) => Number(f.Get(key), f.At(key), min, max);

    private static float Number(JsonElement e, string where, float min, float max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new LevelFault(where, $"a number was expected, not {Kind(e)}");
        if (d < min || d > max) throw new LevelFault(where, $"{F((float)d)} is out of range ({F(min)} to {F(max)})");
        return (float)d;
    }

    private static int Int(FieldSet f, string key, int min, int max)
    {
        var e = f.Get(key);
        var where = f.At(key);
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int n))
            throw new LevelFault(where, $"a whole number was expected, not {Kind(e)}");
        if (n < min || n > max) throw new LevelFault(where, $"{n} is out of range ({min} to {max})");
        return n;
    }

    private static bool Bool(FieldSet f, string key)
    {
        var e = f.Get(key);
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new LevelFault(f.At(key), $"true or false was expected, not {Kind(e)}"),
        };
    }

    private static string Choice(FieldSet f, string key, string[] choices)
    {
        var e = f.Get(key);
        var s = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        if (s == null || System.Array.IndexOf(choices, s) < 0)
            throw new LevelFault(f.At(key), $"{Kind(e)} is not one of {string.Join(", ", choices)}");
        return s;
    }

    private static Vector2 Pair(JsonElement e, string where, float min, float max)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new LevelFault(where, $"a pair [a, b] was expected, not {Kind(e)}");
        return new Vector2(Number(e[0], where + "[0]", min, max), Number(e[1], where + "[1]", min, max));
    }

    private static Vector3 Triple(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw new LevelFault(where, $"[at, x, height] was expected, not {Kind(e)}");
        return new Vector3(Number(e[0], where + "[0]", -1e5f, 1e5f), Number(e[1], where + "[1]", -1e5f, 1e5f), Number(e[2], where + "[2]", -1e5f, 1e5f));
    }

    /// <summary>Reads at and x, and checks that a thing of the given half width fits on the track there.</summary>
    private static T Place<T>(FieldSet f, string where, T p, float length, float half, float radius) where T : LevelData.Placement
    {
        p.At = Number(f.Get("at"), where + ".at", -1e5f, 1e5f);
        p.X = Number(f.Get("x"), where + ".x", -1e5f, 1e5f);
        if (p.At < 0 || p.At > length) throw new LevelFault(where + ".at", $"{F(p.At)} is off the path (0 to {F(length)})");
        if (MathF.Abs(p.X) + radius > half)
            throw new LevelFault(where + ".x", $"{F(p.X)} puts it off the track (it reaches {F(MathF.Abs(p.X) + radius)} from the middle, the track {F(half)})");
        return p;
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{Show(e.GetString())}\"",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Half of a surrogate pair written as a \u escape parses, yet cannot be read as a string: find any such
    /// text, field name or value, before reading the level, so that it is reported with its place.
    /// </summary>
    private static void CheckTexts(JsonElement e, string where)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String: e.GetString(); break;
                case JsonValueKind.Array:
                    int i = 0;
                    foreach (var item in e.EnumerateArray()) CheckTexts(item, $"{where}[{i++}]");
                    break;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        var name = p.Name;
                        CheckTexts(p.Value, where == "the level" ? name : where + "." + name);
                    }
                    break;
            }
        }
        catch (InvalidOperationException)
        {
            throw new LevelFault(where, "a text holds half of a \\u surrogate pair");
        }
    }

    /// <summary>A text from the file as an error line shows it: on one line, and cut short.</summary>
    private static string Show(string s)
    {
        int cut = s.Length <= 40 ? s.Length : char.IsHighSurrogate(s[39]) ? 39 : 40;
        var sb = new System.Text.StringBuilder();
        foreach (var c in s.AsSpan(0, cut))
            sb.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ when char.IsControl(c) || c == '\u2028' || c == '\u2029' => $"\\u{(int)c:x4}", _ => c.ToString() });
        return cut < s.Length ? sb + "..." : sb.ToString();
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
