/*
 * Turns the JSON text of a skins file into a Skins container. Read parses the document and hands
 * each entry of its "data" array to ReadSkin, which reads the two dot styles before the templates,
 * because the styles decide how many layer colours a template must have. The helpers below signal
 * bad input by throwing, and Read catches that per entry; only a failure of the whole text gives
 * null, which SkinsManager.LoadContainer answers with the built-in skins. Nothing is kept between
 * calls.
 */
using System.Globalization;
using System.Text.Json;
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Features.Skins;

/// <summary>
/// Reads the skins container from its JSON text. A skin that cannot be read (a bad colour, no
/// templates, fewer layer colours than its dots have layers) is left out with a log line, so one
/// damaged entry does not cost the player the others.
/// </summary>
public static class SkinsReader
{
    private const string Prefix = "[SkinsManager] ";

    /// <summary>The container, or null when the text is no container or no skin in it can be read.</summary>
    public static Skins? Read(string text)
    {
        try
        {
            // The elements read below are views into this document and die with it, so the skins
            // are built from plain values and strings before it is disposed. Comments and trailing
            // commas in the text count as invalid JSON here.
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws InvalidOperationException on
            // a non-object, which the outer catch does not take.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
            {
                Log.Error(Prefix + "the skins file holds no \"data\" list of skins");
                return null;
            }
            var objectName = OptionalText(root, "objectName") ?? Skins.DefaultObjectName;
            var skins = new List<Skin>();
            int index = 0;
            foreach (var entry in data.EnumerateArray())
            {
                // GetInt32 and GetSingle throw InvalidOperationException for a value that is not a
                // number, and GetInt32 throws FormatException for one like 1.5, so the helpers
                // leave those cases to this filter.
                try { skins.Add(ReadSkin(entry, index)); }
                catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
                {
                    Log.Error($"{Prefix}skin at index {index} skipped: {e.Message}");
                }
                // Counts skipped entries too, so the default sort stays the place in the file:
                // with entry 1 skipped, entry 2 still gets 2.
                index++;
            }
            // The Skins constructor throws on an empty list, and that exception would escape Read.
            if (skins.Count == 0)
            {
                Log.Error(Prefix + "the skins file has no usable skin");
                return null;
            }
            // Two skins with the same id are both kept; GetSkinById finds the earlier one.
            return new Skins(skins, objectName);
        }
        catch (JsonException e)
        {
            Log.Error($"{Prefix}the skins file is not valid JSON: {e.Message}");
            return null;
        }
    }

    private static Skin ReadSkin(JsonElement e, int index)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
        int id = RequiredInt(e, "id");
        var name = OptionalText(e, "name") ?? throw new FormatException("no name");
        // Only an absent style falls back. One that is present but malformed, even a JSON null,
        // fails the whole skin.
        var itemTemplate = e.TryGetProperty("itemTemplate", out var it) ? ReadStyle(it, "itemTemplate") : DotStyle.Default;
        var uiItemTemplate = e.TryGetProperty("uiItemTemplate", out var ut) ? ReadStyle(ut, "uiItemTemplate") : itemTemplate;
        // Both styles draw from the same templates, so the deeper one sets the minimum: with 2 and
        // 3 layers, each template needs 3 colours.
        int layers = Math.Max(itemTemplate.LayerCount, uiItemTemplate.LayerCount);

        if (!e.TryGetProperty("templateItems", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw new FormatException($"skin {id} has no templateItems");
        var templates = new List<TemplateItem>();
        int i = 0;
        foreach (var t in list.EnumerateArray()) templates.Add(ReadTemplate(t, i++, layers));

        return new Skin(
            id, name,
            sort: e.TryGetProperty("sort", out var s) ? s.GetInt32() : index,
            backgroundPicture: OptionalText(e, "backgroundPicture") is { Length: > 0 } picture ? picture : null,
            backgroundColor: RequiredColor(e, "backgroundColor"),
            backgroundScale: OptionalVector(e, "backgroundScale", Vec2.One),
            backgroundOffset: OptionalVector(e, "backgroundOffset", Vec2.Zero),
            uiColor: RequiredColor(e, "uiColor"),
            uiShopTitleColor: RequiredColor(e, "uiShopTitleColor"),
            uiGameplayUndoColor: RequiredColor(e, "uiGameplayUndoColor"),
            itemTemplate, uiItemTemplate, templates);
    }

    private static TemplateItem ReadTemplate(JsonElement t, int i, int layers)
    {
        var where = $"templateItems[{i}]";
        if (t.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} is not an object");
        // Without a number the place in the list gives a power of two: 2 for i = 0, 4 for i = 1,
        // up to 2^30 for i = 29. At i = 30 the shift would overflow int to a negative number, so 0
        // is used from there on.
        int number = t.TryGetProperty("number", out var n) ? n.GetInt32() : (i < 30 ? 2 << i : 0);
        var textColor = RequiredColor(t, "textColor", where);

        if (!t.TryGetProperty("graphicColors", out var gc) || gc.ValueKind != JsonValueKind.Array)
            throw new FormatException($"{where} has no graphicColors");
        var colors = new List<ItemColor>();
        int k = 0;
        foreach (var c in gc.EnumerateArray()) colors.Add(new ItemColor(ParseColor(c, $"{where}.graphicColors[{k++}]")));
        // Extra colours are accepted and kept.
        if (colors.Count < layers)
            throw new FormatException($"{where} has {colors.Count} layer colours for dots of {layers} layers");

        var pictures = new List<string>();
        if (t.TryGetProperty("graphicPictures", out var gp) && gp.ValueKind == JsonValueKind.Array)
            foreach (var p in gp.EnumerateArray()) pictures.Add(p.GetString() ?? throw new FormatException($"{where} has an empty picture id"));
        // Pictures are all or nothing: none at all is fine, but a list that has some must cover
        // each layer.
        if (pictures.Count > 0 && pictures.Count < layers)
            throw new FormatException($"{where} has {pictures.Count} layer pictures for dots of {layers} layers");

        return new TemplateItem(number, textColor, colors, pictures);
    }

    private static DotStyle ReadStyle(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("layers", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException($"{where} has no layers");
        var layers = new List<DotLayer>();
        foreach (var l in list.EnumerateArray())
        {
            var kindText = OptionalText(l, "kind");
            // TryParse also accepts numeric text such as "99", so IsDefined is needed to turn away
            // values that name no kind. A missing kind arrives as null and fails the parse.
            if (!Enum.TryParse<DotLayerKind>(kindText, ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
                throw new FormatException($"{where} has a layer of unknown kind '{kindText}'");
            float scale = Number(l, "scale", 1f, where);
            if (scale <= 0) throw new FormatException($"{where} has a layer of scale {scale}");
            layers.Add(new DotLayer(kind, scale, Number(l, "thickness", 0f, where), Number(l, "offsetX", 0f, where), Number(l, "offsetY", 0f, where)));
        }
        if (layers.Count == 0) throw new FormatException($"{where} has no layers");

        // A star that is missing or not an object leaves the default whole; an object may override
        // single fields, and the rest keep their defaults.
        var star = StarMarkerStyle.Default;
        if (e.TryGetProperty("star", out var s) && s.ValueKind == JsonValueKind.Object)
        {
            var d = StarMarkerStyle.Default;
            star = new StarMarkerStyle(Number(s, "offsetX", d.OffsetX, where), Number(s, "offsetY", d.OffsetY, where),
                Number(s, "scale", d.Scale, where), OptionalColor(s, "color", d.Color, where), OptionalColor(s, "outline", d.Outline, where));
        }
        return new DotStyle(layers, Number(e, "textScale", DotStyle.DefaultTextScale, where),
            Number(e, "textMaxWidth", DotStyle.DefaultTextMaxWidth, where), Number(e, "shadow", 0f, where), star);
    }

    private static int RequiredInt(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v.GetInt32() : throw new FormatException($"no {name}");

    /// <summary>
    /// A value of another kind counts as missing, so a numeric name is reported as "no name".
    /// </summary>
    private static string? OptionalText(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float Number(JsonElement e, string name, float fallback, string where)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        var f = v.GetSingle();
        // GetSingle gives infinity for a number beyond float's range, such as 1e39, instead of
        // throwing.
        return float.IsFinite(f) ? f : throw new FormatException($"{where}.{name} is not a finite number");
    }

    /// <summary>
    /// A JSON null counts as missing here, while Number and OptionalColor reject it.
    /// </summary>
    private static Vec2 OptionalVector(JsonElement e, string name, Vec2 fallback)
    {
        // Stored as [x, y] or [x, y, z]; the game is flat, so z is not used.
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 2) throw new FormatException($"{name} is not a list of numbers");
        return new Vec2(v[0].GetSingle(), v[1].GetSingle());
    }

    private static Rgba RequiredColor(JsonElement e, string name, string? where = null) =>
        e.TryGetProperty(name, out var v) ? ParseColor(v, where == null ? name : $"{where}.{name}") : throw new FormatException($"no {name}");

    private static Rgba OptionalColor(JsonElement e, string name, Rgba fallback, string where) =>
        e.TryGetProperty(name, out var v) ? ParseColor(v, $"{where}.{name}") : fallback;

    private static Rgba ParseColor(JsonElement v, string where)
    {
        // Text stays null for a non-string, and the message then shows the raw JSON instead.
        var text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (text != null && TryParseColor(text, out var c)) return c;
        throw new FormatException($"bad colour '{(text ?? v.GetRawText())}' at {where}");
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA", hex digits only.</summary>
    public static bool TryParseColor(string text, out Rgba color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        // AllowHexSpecifier alone permits no sign, blanks or "0x", and at most 8 digits always fit
        // a uint.
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get an opaque alpha so both forms unpack alike: "#FF8000" becomes 0xFF8000FF,
        // giving red 1, green 128/255, blue 0 and alpha 1.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Rgba((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
