/*
 * Turns the JSON text of a level into a checked LevelData, or throws a LevelFileException at the
 * first problem met. Load reads a file from disk under a size cap and hands the text to Parse,
 * which LevelCatalog also calls with its built-in resources. Parse makes a new Reader for the
 * file, and its Level method reads the road first, because later position checks compare against
 * the road's width and ends kept in the Reader's fields. The parts of a level are read by small
 * methods built on shared helpers, which carry the field's path along for the error message.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Downtrack.Content.Levels;

/// <summary>
/// Reads a level file (format 1, docs/levels.md) and checks it whole: an unknown field, a missing one, a wrong
/// type or a value out of its range is a <see cref="LevelFileException"/> naming the file, the field and the
/// problem. Nothing of a bad file is used.
/// </summary>
public static class LevelFile
{
    /// <summary>Level files larger than this are not read: a level is a few kilobytes.</summary>
    public const long MaxBytes = 1 << 20;

    public static readonly string[] Themes = Tracks.Themes.All;
    /// <summary>
    /// These names go with the cases in LaneX: a name added only here would pass the check and land
    /// on x = 0.
    /// </summary>
    public static readonly string[] Lanes = { "left", "center", "right" };
    public static readonly string[] BlockerKinds = { "side", "center" };
    public static readonly string[] HurdleKinds = { "moving", "turning" };
    /// <summary>
    /// The first entry is also the controller of a rival that names none, so the order matters.
    /// </summary>
    public static readonly string[] Controllers = { "AiController", "Ai_2Controller" };

    /// <summary>Reads and checks a file from disk.</summary>
    public static LevelData Load(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new LevelFileException(path, "", "no such file");
            // The size is checked before any content is read, so an oversized file gets a message
            // with its real length.
            if (info.Length > MaxBytes) throw new LevelFileException(path, "", $"is {info.Length} bytes; a level file is at most {MaxBytes}");
            // Regular files only, and the cap counted on what arrives: /dev/zero says 0 bytes and never ends, a pipe
            // waits for a writer.
            text = Engine.BoundedFile.ReadAllText(path, (int)MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // LevelFileException derives straight from Exception, so the ones thrown above pass
            // the filter unchanged; only failures of the file system or the path are wrapped here,
            // with the cause kept as inner exception.
            throw new LevelFileException(path, "", $"cannot be read ({e.Message.TrimEnd('.', ' ')})", e);
        }
        // Parse stands outside the try, so its errors about the content are not reported as a file
        // that cannot be read.
        return Parse(text, path);
    }

    /// <summary>Checks level text; <paramref name="file"/> names it in errors.</summary>
    public static LevelData Parse(string text, string file)
    {
        JsonDocument doc;
        try
        {
            // Hand-written files may hold comments and trailing commas; nesting deeper than 16 is
            // refused as invalid JSON.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero, hence the + 1 to match what an editor shows.
            throw new LevelFileException(file, "", $"is not valid JSON (line {e.LineNumber + 1}: {FirstSentence(e.Message)})", e);
        }
        // Elements are views into the document and fail once it is disposed, so Level must copy
        // out all it needs before returning. The Reader holds one road's bounds, so it is not
        // shared between files.
        using (doc) return new Reader(file).Level(doc.RootElement);
    }

    /// <summary>The x of a named lane on a road of the given width: the road in thirds, the centre lane on x = 0.</summary>
    public static float LaneX(string lane, float roadWidth) => lane switch
    {
        "left" => -roadWidth / 3f,
        "right" => roadWidth / 3f,
        _ => 0f,
    };

    /// <summary>
    /// Cuts the parser's message at the first full stop followed by a space, dropping the position
    /// details that come after it; a message of one sentence only loses its closing full stop.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message.TrimEnd('.');
    }

    private sealed class Reader
    {
        private readonly string _file;
        /// <summary>
        /// Set by Level from the "road" object; Along, Across, Lane and the checks against the
        /// road's end are meaningless before that.
        /// </summary>
        private float _width, _from, _to;

        public Reader(string file) => _file = file;

        private LevelFileException Bad(string field, string problem) => new(_file, field, problem);

        public LevelData Level(JsonElement root)
        {
            // This must precede the property lookups below, which throw an
            // InvalidOperationException on an element that is not an object.
            Object(root, "", "format", "name", "theme", "road", "start", "finish", "stretches", "ramps", "sideVolumes",
                "rivals", "blockers", "boosts", "coins", "hurdles");
            int format = Int(root, "", "format");
            if (format != LevelData.CurrentFormat)
                throw Bad("format", $"is {format}; this game reads format {LevelData.CurrentFormat}");
            string name = Text(root, "", "name");
            string theme = OneOf(root, "", "theme", Themes);

            // The road comes before the start, finish and all placed items, since their ranges
            // depend on it. The minimum width of 4 also keeps the ranges that end at the road's
            // width from being empty, such as a ramp's width of 1 to _width.
            var road = Required(root, "", "road");
            Object(road, "road", "width", "from", "to");
            _width = Number(road, "road", "width", min: 4, max: 200);
            _from = Number(road, "road", "from");
            _to = Number(road, "road", "to");
            if (_to <= _from) throw Bad("road.to", $"must be greater than road.from ({Show(_from)})");

            var startElement = Required(root, "", "start");
            Object(startElement, "start", "x", "z");
            float startX = Across(startElement, "start", "x");
            float startZ = Along(startElement, "start", "z");
            // The file gives no height: the body centre is put at y = 1, above the road's top at y
            // = 0.
            var start = new Vector3(startX, 1f, startZ);

            float? finish = null;
            // An absent finish and an explicit null both mean a level without a finish line.
            if (root.TryGetProperty("finish", out var f) && f.ValueKind != JsonValueKind.Null)
            {
                finish = Along(root, "", "finish");
                if (finish <= startZ) throw Bad("finish", $"must lie ahead of the start (z {Show(startZ)})");
            }

            // Initialisers run in the order written, so when several parts are bad the first in
            // this order is the one reported, and no LevelData comes out.
            return new LevelData
            {
                File = System.IO.Path.GetFileName(_file),
                Name = name,
                Theme = theme,
                RoadWidth = _width,
                RoadFrom = _from,
                RoadTo = _to,
                Start = start,
                Finish = finish,
                Stretches = Stretches(Required(root, "", "stretches")),
                Ramps = List(root, "ramps", Ramp),
                SideVolumes = List(root, "sideVolumes", SideVolume),
                Rivals = List(root, "rivals", Rival),
                Blockers = List(root, "blockers", Blocker),
                Boosts = List(root, "boosts", Boost),
                CoinLines = Coins(root, "lines", CoinLine),
                CoinArcs = Coins(root, "arcs", CoinArc),
                Hurdles = List(root, "hurdles", Hurdle),
            };
        }

        /// <summary>
        /// Walks the list with the z where the next stretch must begin, so gaps, overlaps and wrong
        /// order all fail the same test. For a road from 0 to 100, stretches 0 to 40 and 40 to 100
        /// pass; a second one from 45 is refused with "must be 40".
        /// </summary>
        private Stretch[] Stretches(JsonElement list)
        {
            if (list.ValueKind != JsonValueKind.Array) throw Bad("stretches", "must be a list");
            if (list.GetArrayLength() == 0) throw Bad("stretches", "must hold at least one stretch");
            var result = new Stretch[list.GetArrayLength()];
            float expected = _from;
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                string at = $"stretches[{i}]";
                Object(item, at, "kind", "from", "to");
                var kind = OneOf(item, at, "kind", "open", "tunnel") == "open" ? StretchKind.Open : StretchKind.Tunnel;
                float from = Number(item, at, "from"), to = Number(item, at, "to");
                // Exact float comparison works here because the same number in the file parses to
                // the same float; nothing is computed in between.
                if (from != expected)
                    throw Bad($"{at}.from", i == 0 ? $"must be road.from ({Show(expected)}): the stretches cover the whole road" : $"must be {Show(expected)}, where the stretch before ends");
                if (to <= from) throw Bad($"{at}.to", $"must be greater than from ({Show(from)})");
                result[i++] = new Stretch(kind, from, to);
                expected = to;
            }
            // The list is known not to be empty, so i - 1 is the last stretch, the one that has to
            // reach the road's end.
            if (expected != _to) throw Bad($"stretches[{i - 1}].to", $"must be road.to ({Show(_to)}): the stretches cover the whole road");
            return result;
        }

        /// <summary>
        /// The position is the ramp's low end and must be on the road; the far end may touch the
        /// road's end but not pass it. With the road ending at 500, a ramp at 480 can be at most 20
        /// long.
        /// </summary>
        private Ramp Ramp(JsonElement e, string at)
        {
            Object(e, at, "at", "length", "rise", "width");
            float z = Along(e, at, "at");
            float length = Number(e, at, "length", min: 1);
            if (z + length > _to) throw Bad($"{at}.length", $"runs past the road's end ({Show(_to)})");
            return new Ramp(z, length, Number(e, at, "rise", min: 0.1f, max: 30), Number(e, at, "width", min: 1, max: _width));
        }

        private SideVolume SideVolume(JsonElement e, string at)
        {
            Object(e, at, "side", "from", "to", "width");
            var side = OneOf(e, at, "side", "left", "right") == "left" ? Side.Left : Side.Right;
            var (from, to) = Span(e, at);
            // The method SideVolume hides the type of the same name in this expression, so the
            // constant is reached through the namespace.
            float width = Optional(e, "width") ? Number(e, at, "width", min: 0.5f, max: _width) : Levels.SideVolume.EdgeWidth;
            return new SideVolume(side, from, to, width);
        }

        /// <summary>
        /// Racer and controller may be left out or null and then become 0 and the first of
        /// Controllers; if given, they are checked like any other field.
        /// </summary>
        private RivalSpot Rival(JsonElement e, string at)
        {
            Object(e, at, "lane", "z", "speed", "racer", "controller");
            return new RivalSpot(Lane(e, at), Along(e, at, "z"), Number(e, at, "speed", min: 1, max: 1000),
                Optional(e, "racer") ? Int(e, at, "racer", min: 0, max: 8) : 0,
                Optional(e, "controller") ? OneOf(e, at, "controller", Controllers) : Controllers[0]);
        }

        /// <summary>
        /// Unlike the other items, a blocker takes its lane by name only, not as a number: the name
        /// is kept in the result next to the x worked out from it.
        /// </summary>
        private BlockerSpot Blocker(JsonElement e, string at)
        {
            Object(e, at, "kind", "lane", "z");
            string kind = OneOf(e, at, "kind", BlockerKinds);
            string lane = OneOf(e, at, "lane", Lanes);
            return new BlockerSpot(kind, lane, LaneX(lane, _width), Along(e, at, "z"));
        }

        private BoostSpot Boost(JsonElement e, string at)
        {
            Object(e, at, "lane", "z", "length");
            return new BoostSpot(Lane(e, at), Along(e, at, "z"), Optional(e, "length") ? Number(e, at, "length", min: 0.5f, max: 100) : 8f);
        }

        private CoinLine CoinLine(JsonElement e, string at)
        {
            Object(e, at, "lane", "from", "to", "every");
            var (from, to) = Span(e, at);
            // The minimum of 1 keeps a loop that steps by Every, as in LevelMap, moving forward.
            return new CoinLine(Lane(e, at), from, to, Number(e, at, "every", min: 1, max: 1000));
        }

        private CoinArc CoinArc(JsonElement e, string at)
        {
            Object(e, at, "lane", "at", "length", "height", "count");
            float z = Along(e, at, "at");
            float length = Number(e, at, "length", min: 1, max: 500);
            if (z + length > _to) throw Bad($"{at}.length", $"runs past the road's end ({Show(_to)})");
            // At least two coins are needed because LevelMap spaces them by dividing the length by
            // Count - 1.
            return new CoinArc(Lane(e, at), z, length, Number(e, at, "height", min: 0, max: 40), Int(e, at, "count", min: 2, max: 100));
        }

        private HurdleSpot Hurdle(JsonElement e, string at)
        {
            Object(e, at, "kind", "lane", "z");
            return new HurdleSpot(OneOf(e, at, "kind", HurdleKinds), Lane(e, at), Along(e, at, "z"));
        }

        /// <summary>
        /// Reads one of the two lists inside "coins"; Level calls it once for each. A missing
        /// "coins" gives an empty list, as does a missing list within it.
        /// </summary>
        private T[] Coins<T>(JsonElement root, string name, Func<JsonElement, string, T> read)
        {
            if (!Optional(root, "coins")) return Array.Empty<T>();
            var coins = root.GetProperty("coins");
            Object(coins, "coins", "lines", "arcs");
            return List(coins, name, read, "coins.");
        }

        /// <summary>
        /// Shared by the optional lists: absent or null gives an empty array, while anything else
        /// that is not a list is an error. Each item is read with its own path, so the third arc
        /// reports its faults under "coins.arcs[2]".
        /// </summary>
        private T[] List<T>(JsonElement parent, string name, Func<JsonElement, string, T> read, string prefix = "")
        {
            if (!Optional(parent, name)) return Array.Empty<T>();
            var list = parent.GetProperty(name);
            if (list.ValueKind != JsonValueKind.Array) throw Bad(prefix + name, "must be a list");
            var result = new T[list.GetArrayLength()];
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                result[i] = read(item, $"{prefix}{name}[{i}]");
                i++;
            }
            return result;
        }

        /// <summary>
        /// Both ends must lie on the road and the span must have a length: from 50 to 50 is
        /// refused.
        /// </summary>
        private (float From, float To) Span(JsonElement e, string at)
        {
            float from = Along(e, at, "from"), to = Along(e, at, "to");
            if (to <= from) throw Bad($"{at}.to", $"must be greater than from ({Show(from)})");
            return (from, to);
        }

        /// <summary>A lane: "left", "center", "right" or an x across the road.</summary>
        private float Lane(JsonElement e, string at)
        {
            var v = Required(e, at, "lane");
            if (v.ValueKind == JsonValueKind.String)
                return LaneX(OneOf(e, at, "lane", Lanes), _width);
            // Anything but text goes to Across, so a lane such as true is reported as not being a
            // number, and a number must lie within the road.
            return Across(e, at, "lane");
        }

        /// <summary>
        /// The road's two ends count as on the road.
        /// </summary>
        private float Along(JsonElement e, string at, string name)
        {
            float z = Number(e, at, name);
            if (z < _from || z > _to) throw Bad(Path(at, name), $"{Show(z)} is off the road (z {Show(_from)} to {Show(_to)})");
            return z;
        }

        /// <summary>
        /// Measured from the centre line: on a road 12 wide, -6 to 6 is accepted, edges included.
        /// </summary>
        private float Across(JsonElement e, string at, string name)
        {
            float x = Number(e, at, name);
            if (MathF.Abs(x) > _width / 2) throw Bad(Path(at, name), $"{Show(x)} is off the road (x {Show(-_width / 2)} to {Show(_width / 2)})");
            return x;
        }

        /// <summary>
        /// Names are compared exactly, case included, so "Width" is refused where "width" is
        /// allowed. A new field must be added to the caller's list as well as read. Callers run
        /// this before Optional or Required, whose lookups need an object.
        /// </summary>
        private void Object(JsonElement e, string at, params string[] allowed)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Bad(at, "must be an object");
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(allowed, p.Name) < 0)
                    throw Bad(Path(at, p.Name), $"is not a field of {(at.Length == 0 ? "a level" : at)} (fields: {string.Join(", ", allowed)})");
        }

        private static bool Optional(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

        private JsonElement Required(JsonElement e, string at, string name)
        {
            if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) throw Bad(Path(at, name), "is missing");
            return v;
        }

        private float Number(JsonElement e, string at, string name, float min = -1e6f, float max = 1e6f)
        {
            var v = Required(e, at, name);
            // The kind is tested first because TryGetSingle throws on other kinds; the finite test
            // catches numbers too large for a float, which can come back as infinity.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var x) || !float.IsFinite(x))
                throw Bad(Path(at, name), $"must be a number, not {Describe(v)}");
            if (x < min || x > max) throw Bad(Path(at, name), $"{Show(x)} is out of range ({Show(min)} to {Show(max)})");
            return x;
        }

        private int Int(JsonElement e, string at, string name, int min = int.MinValue, int max = int.MaxValue)
        {
            var v = Required(e, at, name);
            // TryGetInt32 fails on a fraction such as 2.5 and on values beyond 32 bits, and both
            // get this message.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var x))
                throw Bad(Path(at, name), $"must be a whole number, not {Describe(v)}");
            if (x < min || x > max) throw Bad(Path(at, name), $"{x} is out of range ({min} to {max})");
            return x;
        }

        private string Text(JsonElement e, string at, string name)
        {
            var v = Required(e, at, name);
            if (v.ValueKind != JsonValueKind.String) throw Bad(Path(at, name), $"must be text, not {Describe(v)}");
            var s = v.GetString()!;
            // Blank text is refused, but accepted text is returned as written, with any spaces
            // around it.
            if (s.Trim().Length == 0) throw Bad(Path(at, name), "must not be empty");
            return s;
        }

        private string OneOf(JsonElement e, string at, string name, params string[] choices)
        {
            var v = Required(e, at, name);
            if (v.ValueKind == JsonValueKind.String && Array.IndexOf(choices, v.GetString()) >= 0) return v.GetString()!;
            throw Bad(Path(at, name), $"must be one of {string.Join(", ", choices.Select(c => $"\"{c}\""))}, not {Describe(v)}");
        }

        /// <summary>
        /// Joins a parent path and a field name: "ramps[0]" and "at" give "ramps[0].at", and a
        /// field of the root stands alone.
        /// </summary>
        private static string Path(string at, string name) => at.Length == 0 ? name : $"{at}.{name}";

        private static string Describe(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => $"\"{Clip(v.GetString()!)}\"",
            JsonValueKind.Number => Clip(v.GetRawText()),
            JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            _ => "null",
        };

        /// <summary>
        /// Keeps a long wrong value from flooding the error message.
        /// </summary>
        private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

        /// <summary>
        /// At most three decimals and a dot whatever the machine's language, so messages show
        /// numbers as the file writes them: 12.5, not 12,5.
        /// </summary>
        private static string Show(float x) => x.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
