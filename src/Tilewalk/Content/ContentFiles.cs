/*
 * Turns the text or raw bytes of each content file into data plus a list of faults, where an empty
 * list means success. The byte entry points skip a UTF-8 mark and try a quick reader first; when
 * that declines, they check the encoding, decode the bytes and hand the text to the full check. A
 * full check parses to a JsonDocument, picks out known keys with Properties, reads the values
 * through small helpers that append to one fault list, and ends in ContentValidator. Each call has
 * its own fault list, so ContentLoader can run the three checks on separate threads.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Tilewalk.Content;

/// <summary>
/// Reads the three content files from their text and runs <see cref="ContentValidator"/> on what
/// it read. Each returns every fault; the data it hands out is sound only when no fault came back.
/// </summary>
/// <remarks>
/// levels.json: <c>{"templates": [{"size": "8x6", "hints": 1, "tiles": "4x3 4x4"}, ...]}</c>, the tiles in
/// solution order with one blank between names (an array of names, <c>["4x3", "4x4"]</c>, reads the same).
/// level-parameters.json: one object whose keys are the vector names, each <c>{"x": 0.22, "y": 0.22}</c>,
/// plus the numbers <c>TileSpriteSize</c> and <c>InnerSpriteSize</c>.
/// colors.json: <c>{"RandomInnerColors": ["#F9F51E", ...], "TileColor": "#353D4D", "BackgroundColor": "#0E121A"}</c>;
/// each colour is sRGB hex, "#RRGGBB" or "#RRGGBBAA", read as r, g, b, a in 0..1.
/// Unknown keys are faults, so a misspelt key cannot pass unseen.
/// </remarks>
public static class ContentFiles
{
    /// <summary>
    /// ContentLoader joins these names to the content folder, and the joined path begins the
    /// message of a ContentException.
    /// </summary>
    public const string LevelsFile = "levels.json";
    public const string ParametersFile = "level-parameters.json";
    public const string ColorsFile = "colors.json";

    /// <summary>The vector keys of level-parameters.json, in the order <see cref="Parameters"/> takes them.</summary>
    internal static readonly string[] VectorNames =
    [
        .. LevelParametersData.TunedSizeTags.Select(t => "GridScale" + t),
        .. LevelParametersData.TunedSizeTags.Select(t => "GridUnitsDist" + t),
        "DefaultScale",
        "DefaultUnitDistance",
    ];

    /// <summary>
    /// The quick reader takes bytes, so the text is encoded first. It reports only success or
    /// failure; the wording of every fault comes from the full check, which starts again from the
    /// same text.
    /// </summary>
    public static IReadOnlyList<ContentFault> CheckLevels(string json, out IReadOnlyList<LevelTemplateData> templates) =>
        QuickLevelsReader.TryRead(Encoding.UTF8.GetBytes(json), out templates) ? [] : CheckLevelsFully(json, out templates);

    /// <summary>The levels file as it lies on disk; a sound file takes the fast road, any other the full check.</summary>
    public static IReadOnlyList<ContentFault> CheckLevels(byte[] file, out IReadOnlyList<LevelTemplateData> templates)
    {
        // Body drops a UTF-8 mark, so the quick reader starts at the JSON itself.
        if (QuickLevelsReader.TryRead(Body(file), out templates)) return [];
        // Set here because a fault from NotText returns without running the full check, and the
        // out value must not carry over what the quick reader left.
        templates = [];
        // Null from NotText means carry on. The test has to come before Decode, which turns
        // invalid UTF-8 into replacement characters without an error, so the damage would no
        // longer show.
        return NotText(file) ?? CheckLevelsFully(Decode(file), out templates);
    }

    /// <summary>One fault when bytes that claim UTF-8 (no byte-order mark, or its UTF-8 one) are not UTF-8 text.</summary>
    private static IReadOnlyList<ContentFault>? NotText(byte[] file)
    {
        // The pattern covers all three values, and the length test guards the index. An empty or
        // one-byte file therefore goes on to the UTF-8 check.
        if (file.Length >= 2 && file[0] is 0xFE or 0xFF or 0x00) return null; // UTF-16 or UTF-32, decoded by its mark
        return Engine.Services.JsonText.Utf8Problem(Body(file)) is { } problem ? [ContentFault.File(problem)] : null;
    }

    /// <summary>
    /// The JSON library lets a lone surrogate escape ("\ud800") through its parse and throws only
    /// when the string is read; that is a fault of the file like any other.
    /// </summary>
    private static ContentFault BadText(int? template, Exception e) =>
        new(template, $"holds a string that is not text: {Engine.Services.JsonText.Reason(e)}");

    /// <summary>
    /// A span over constant bytes, which the runtime reads from the assembly's own data without
    /// allocating an array per call.
    /// </summary>
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The file's bytes after a UTF-8 byte-order mark, if it has one.</summary>
    private static ReadOnlySpan<byte> Body(byte[] file) => file.AsSpan().StartsWith(Utf8Bom) ? file.AsSpan(Utf8Bom.Length) : file;

    /// <summary>Text as File.ReadAllText gives it: a byte-order mark picks the encoding, UTF-8 otherwise.</summary>
    public static string Decode(byte[] file)
    {
        // These four values are the first bytes of the marks StreamReader detects. 0xEF belongs
        // here because GetString would keep a UTF-8 mark as a U+FEFF character at the front of the
        // text, while the reader removes it.
        if (file.Length < 2 || file[0] is not (0xEF or 0xFE or 0xFF or 0x00)) return Encoding.UTF8.GetString(file);
        using var reader = new StreamReader(new MemoryStream(file), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Reads the whole tree and names every fault; the road for files that are not sound.</summary>
    internal static IReadOnlyList<ContentFault> CheckLevelsFully(string json, out IReadOnlyList<LevelTemplateData> templates)
    {
        var faults = new List<ContentFault>();
        var read = new List<LevelTemplateData>();
        // The out value is the same list the loop fills, so it is empty on the early returns and
        // afterwards holds the templates that could be read, even when there are faults.
        templates = read;
        // Every JsonElement below is valid only until this document is disposed on return, which
        // is why the results hold strings and numbers, not elements.
        using var doc = Parse(json, faults);
        if (doc is null) return faults;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            faults.Add(ContentFault.File("must be one JSON object {\"templates\": [...]}"));
            return faults;
        }
        Dictionary<string, JsonElement> props;
        // Reading a key's name can throw on a lone surrogate escape. Here that ends the check,
        // since without the keys there is no template list to go through.
        try
        {
            props = Properties(root, ["templates"], null, faults);
        }
        catch (Exception e) when (Engine.Services.JsonText.IsBadText(e))
        {
            faults.Add(BadText(null, e));
            return faults;
        }
        if (!props.TryGetValue("templates", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            faults.Add(ContentFault.File("needs a \"templates\" array"));
            return faults;
        }

        // Counts every array element, readable or not, so fault numbers match positions in the
        // file. If the second of three is broken, the third is still template 2, read holds two
        // entries and the count check gets 3.
        var index = 0;
        foreach (var element in list.EnumerateArray())
        {
            LevelTemplateData? template;
            // Caught per template, so one bad string costs only its own template and the faults of
            // later ones are still found.
            try
            {
                template = ReadTemplate(index, element, faults);
            }
            catch (Exception e) when (Engine.Services.JsonText.IsBadText(e))
            {
                faults.Add(BadText(index, e));
                template = null;
            }
            if (template is not null)
            {
                // A template can be listed here and still break the validator's rules; only the
                // fault list tells.
                read.Add(template);
                ContentValidator.ValidateTemplate(index, template, faults);
            }
            index++;
        }
        ContentValidator.CheckTemplateCount(index, faults);
        return faults;
    }

    /// <summary>
    /// Gathers all faults of one template instead of stopping at the first, and returns null if
    /// there were any. Bad text is left to throw to the caller.
    /// </summary>
    private static LevelTemplateData? ReadTemplate(int index, JsonElement element, List<ContentFault> faults)
    {
        void Fault(string message) => faults.Add(ContentFault.InTemplate(index, message));

        if (element.ValueKind != JsonValueKind.Object)
        {
            Fault("is not a JSON object");
            return null;
        }
        // Taken before Properties, so an unknown or repeated key also makes the template
        // unreadable.
        var before = faults.Count;
        var props = Properties(element, ["size", "hints", "tiles"], index, faults);

        string? size = null;
        if (!props.TryGetValue("size", out var sizeElement)) Fault("lacks \"size\"");
        else if (sizeElement.ValueKind != JsonValueKind.String) Fault("\"size\" must be a string such as \"8x6\"");
        else size = sizeElement.GetString();

        var hints = 0;
        // TryGetInt32 refuses fractions such as 1.5 and values beyond 32 bits, so both get the
        // same fault as a string would.
        if (!props.TryGetValue("hints", out var hintsElement)) Fault("lacks \"hints\"");
        else if (hintsElement.ValueKind != JsonValueKind.Number || !hintsElement.TryGetInt32(out hints)) Fault("\"hints\" must be a whole number");

        var tiles = new List<string>();
        if (!props.TryGetValue("tiles", out var tilesElement)) Fault("lacks \"tiles\"");
        else if (tilesElement.ValueKind == JsonValueKind.String)
        {
            var text = tilesElement.GetString()!;
            // Splitting an empty string would give one empty name, so it is skipped and the list
            // stays empty. Two blanks in a row do give an empty name, "4x3  4x4" becoming three
            // entries, which is passed on to the validator.
            if (text.Length > 0) tiles.AddRange(text.Split(' '));
        }
        else if (tilesElement.ValueKind != JsonValueKind.Array) Fault("\"tiles\" must be tile names: one string with a blank between names, or an array");
        else
        {
            var k = 0;
            foreach (var tile in tilesElement.EnumerateArray())
            {
                // Tile positions in messages count from 1, unlike template numbers, which count
                // from 0.
                k++;
                if (tile.ValueKind == JsonValueKind.String) tiles.Add(tile.GetString()!);
                else Fault($"tile at position {k} is not a string");
            }
        }
        // Each path that leaves size null has already added a fault; the null test is there for
        // the compiler.
        return faults.Count == before && size is not null ? new LevelTemplateData(size, hints, tiles) : null;
    }

    /// <summary>
    /// Bad text anywhere in the file replaces all faults gathered so far with a single one, unlike
    /// the levels check, which recovers template by template.
    /// </summary>
    public static IReadOnlyList<ContentFault> CheckParameters(string json, out LevelParametersData? parameters)
    {
        try
        {
            return CheckParametersFully(json, out parameters);
        }
        catch (Exception e) when (Engine.Services.JsonText.IsBadText(e))
        {
            parameters = null;
            return [BadText(null, e)];
        }
    }

    private static IReadOnlyList<ContentFault> CheckParametersFully(string json, out LevelParametersData? parameters)
    {
        parameters = null;
        var faults = new List<ContentFault>();
        using var doc = Parse(json, faults);
        if (doc is null) return faults;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            faults.Add(ContentFault.File("must be one JSON object of named vectors"));
            return faults;
        }
        var props = Properties(root, [.. VectorNames, "TileSpriteSize", "InnerSpriteSize"], null, faults);
        // Taken after Properties, so an unknown key alone does not end the check here: the values
        // are still validated, and both kinds of fault come back together.
        var before = faults.Count;
        var v = new Dictionary<string, Vector2>();
        foreach (var name in VectorNames)
        {
            if (!props.TryGetValue(name, out var element)) faults.Add(ContentFault.File($"lacks \"{name}\""));
            else if (ReadVector(name, element, faults) is { } vector) v[name] = vector;
        }
        var sprite = ReadNumber("TileSpriteSize", props, faults);
        var inner = ReadNumber("InnerSpriteSize", props, faults);
        // Must come before the lookup below, which would throw for a vector that is missing or
        // malformed.
        if (faults.Count != before) return faults;

        // Parameters assigns by position: entries 0 to 8 are the scales, 9 to 17 the distances, 18
        // and 19 the defaults. A new size tag shifts these indexes and needs both places changed.
        parameters = Parameters(VectorNames.Select(n => v[n]).ToArray(), sprite, inner);
        faults.AddRange(ContentValidator.ValidateParameters(parameters));
        // Tests the whole list, so a leftover unknown key also withholds the parameters.
        if (faults.Count != 0) parameters = null;
        return faults;
    }

    /// <summary>The parameters from the vectors in <see cref="VectorNames"/> order and the two sprite sizes.</summary>
    internal static LevelParametersData Parameters(Vector2[] v, float sprite, float inner) => new()
    {
        GridScale8x6 = v[0],
        GridScale10x7 = v[1],
        GridScale12x8 = v[2],
        GridScale14x9 = v[3],
        GridScale16x10 = v[4],
        GridScale18x11 = v[5],
        GridScale20x12 = v[6],
        GridScale22x13 = v[7],
        GridScale24x14 = v[8],
        GridUnitsDist8x6 = v[9],
        GridUnitsDist10x7 = v[10],
        GridUnitsDist12x8 = v[11],
        GridUnitsDist14x9 = v[12],
        GridUnitsDist16x10 = v[13],
        GridUnitsDist18x11 = v[14],
        GridUnitsDist20x12 = v[15],
        GridUnitsDist22x13 = v[16],
        GridUnitsDist24x14 = v[17],
        DefaultScale = v[18],
        DefaultUnitDistance = v[19],
        TileSpriteSize = sprite,
        InnerSpriteSize = inner,
    };

    /// <summary>level-parameters.json as it lies on disk; a sound file takes the fast road, any other the full check.</summary>
    public static IReadOnlyList<ContentFault> CheckParameters(byte[] file, out LevelParametersData? parameters)
    {
        // The quick result is used only if the validator passes it too. Otherwise its faults are
        // dropped and the full check produces them again, along with any others.
        if (QuickContentReader.TryReadParameters(Body(file), out var quick) && ContentValidator.ValidateParameters(quick).Count == 0)
        {
            parameters = quick;
            return [];
        }
        parameters = null;
        return NotText(file) ?? CheckParameters(Decode(file), out parameters);
    }

    /// <summary>colors.json as it lies on disk; a sound file takes the fast road, any other the full check.</summary>
    public static IReadOnlyList<ContentFault> CheckColors(byte[] file, out ColorsData? colors)
    {
        if (QuickContentReader.TryReadColors(Body(file), out var quick) && ContentValidator.ValidateColors(quick).Count == 0)
        {
            colors = quick;
            return [];
        }
        // Needed for the case where NotText reports a fault and the full check never assigns the
        // value.
        colors = null;
        return NotText(file) ?? CheckColors(Decode(file), out colors);
    }

    public static IReadOnlyList<ContentFault> CheckColors(string json, out ColorsData? colors)
    {
        try
        {
            return CheckColorsFully(json, out colors);
        }
        catch (Exception e) when (Engine.Services.JsonText.IsBadText(e))
        {
            colors = null;
            return [BadText(null, e)];
        }
    }

    /// <summary>
    /// Follows the same steps as the parameters check: read everything, stop if a value is missing
    /// or malformed, then validate, and give out no colours if any fault remains.
    /// </summary>
    private static IReadOnlyList<ContentFault> CheckColorsFully(string json, out ColorsData? colors)
    {
        colors = null;
        var faults = new List<ContentFault>();
        using var doc = Parse(json, faults);
        if (doc is null) return faults;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            faults.Add(ContentFault.File("must be one JSON object"));
            return faults;
        }
        var props = Properties(root, ["RandomInnerColors", "TileColor", "BackgroundColor"], null, faults);
        var before = faults.Count;

        var list = new List<Vector4>();
        if (!props.TryGetValue("RandomInnerColors", out var listElement)) faults.Add(ContentFault.File("lacks \"RandomInnerColors\""));
        else if (listElement.ValueKind != JsonValueKind.Array) faults.Add(ContentFault.File("\"RandomInnerColors\" must be an array of colours"));
        else
        {
            var i = 0;
            foreach (var element in listElement.EnumerateArray())
            {
                // The index advances past bad entries too, so the name in a fault is the entry's
                // place in the file.
                if (ReadColor($"RandomInnerColors[{i}]", element, faults) is { } c) list.Add(c);
                i++;
            }
        }
        // Either branch adds its own fault when it yields null, so both single colours are
        // reported in one run.
        Vector4? tile = props.TryGetValue("TileColor", out var t) ? ReadColor("TileColor", t, faults) : Missing("TileColor", faults);
        Vector4? back = props.TryGetValue("BackgroundColor", out var b) ? ReadColor("BackgroundColor", b, faults) : Missing("BackgroundColor", faults);
        if (faults.Count != before || tile is null || back is null) return faults;

        colors = new ColorsData { RandomInnerColors = list, TileColor = tile.Value, BackgroundColor = back.Value };
        faults.AddRange(ContentValidator.ValidateColors(colors));
        if (faults.Count != 0) colors = null;
        return faults;
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA" to r, g, b, a in 0..1.</summary>
    public static bool TryParseHexColor(string? text, out Vector4 color)
    {
        color = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        // Alpha starts at 1 and is overwritten only by the nine-character form: seven characters
        // give (7 - 1) / 2 = 3 rounds, nine give 4.
        Span<float> c = [0f, 0f, 0f, 1f];
        for (var i = 0; i < (text.Length - 1) / 2; i++)
        {
            // AllowHexSpecifier alone admits no sign or blanks, and takes either letter case. For
            // "#353D4D" the first pair is 0x35 = 53, so red is 53 / 255, about 0.208.
            if (!byte.TryParse(text.AsSpan(1 + 2 * i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
            c[i] = v / 255f;
        }
        color = new Vector4(c[0], c[1], c[2], c[3]);
        return true;
    }

    /// <summary>
    /// Returns null after adding the fault; otherwise the caller owns the document and must dispose
    /// it. The default options refuse comments and trailing commas.
    /// </summary>
    private static JsonDocument? Parse(string json, List<ContentFault> faults)
    {
        try
        {
            return JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            var reason = e.Message;
            var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut];
            faults.Add(ContentFault.File(
                $"does not parse as JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {reason}"));
            return null;
        }
    }

    /// <summary>
    /// Maps the known keys of one object to their values, comparing names with case, so "Size" is
    /// unknown where "size" is expected. A repeated key keeps its first value and adds a fault. A
    /// null template makes the faults file-wide.
    /// </summary>
    private static Dictionary<string, JsonElement> Properties(JsonElement obj, IReadOnlyCollection<string> known, int? template, List<ContentFault> faults)
    {
        var props = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!known.Contains(p.Name)) faults.Add(new ContentFault(template, $"unknown key \"{p.Name}\""));
            else if (!props.TryAdd(p.Name, p.Value)) faults.Add(new ContentFault(template, $"key \"{p.Name}\" appears twice"));
        }
        return props;
    }

    private static Vector2? ReadVector(string name, JsonElement element, List<ContentFault> faults)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            float? x = null, y = null;
            var count = 0;
            foreach (var p in element.EnumerateObject())
            {
                count++;
                if (p.Value.ValueKind != JsonValueKind.Number) break;
                if (p.Name == "x") x = p.Value.GetSingle();
                else if (p.Name == "y") y = p.Value.GetSingle();
            }
            // Two members with both x and y set means exactly one of each: a repeated x leaves y
            // null, and a z makes the count 3. The finite test stops numbers too large for a
            // float, such as 1e39, which GetSingle reads as infinity.
            if (count == 2 && x is { } vx && y is { } vy && float.IsFinite(vx) && float.IsFinite(vy)) return new Vector2(vx, vy);
        }
        faults.Add(ContentFault.File($"\"{name}\" must be a vector {{\"x\": number, \"y\": number}}"));
        return null;
    }

    /// <summary>
    /// Returns 0 along with a fault, and 0 can also be a value in the file, so callers must go by
    /// the fault list.
    /// </summary>
    private static float ReadNumber(string name, Dictionary<string, JsonElement> props, List<ContentFault> faults)
    {
        if (!props.TryGetValue(name, out var element)) faults.Add(ContentFault.File($"lacks \"{name}\""));
        else if (element.ValueKind != JsonValueKind.Number || !float.IsFinite(element.GetSingle())) faults.Add(ContentFault.File($"\"{name}\" must be a number"));
        else return element.GetSingle();
        return 0f;
    }

    private static Vector4? ReadColor(string name, JsonElement element, List<ContentFault> faults)
    {
        // The kind is tested first because GetString throws on numbers, arrays and objects.
        if (element.ValueKind == JsonValueKind.String && TryParseHexColor(element.GetString(), out var color)) return color;
        faults.Add(ContentFault.File($"{name} must be a colour \"#RRGGBB\" or \"#RRGGBBAA\""));
        return null;
    }

    /// <summary>
    /// Returns a null colour, never a value, so that adding the fault fits inside the conditional
    /// expressions of the colour check.
    /// </summary>
    private static Vector4? Missing(string name, List<ContentFault> faults)
    {
        faults.Add(ContentFault.File($"lacks \"{name}\""));
        return null;
    }
}
