/*
 * Builds skins JSON by pasting strings together: Skin writes one skin object, Container wraps any
 * number of them, and the tests give the result to SkinsReader. Arguments go in unescaped, so a
 * test can plant a bad colour, but a quote in one would break the JSON.
 */
using System.Globalization;

namespace Tallowin.Tests.Features;

/// <summary>Small skins containers as JSON text, for loading and applying tests.</summary>
public static class SkinTestData
{
    public static string Container(params string[] skins) =>
        "{ \"objectName\": \"Test skins\", \"data\": [" + string.Join(",", skins) + "] }";

    /// <summary>A skin of <paramref name="templates"/> two-layer templates; template i's main colour is #0000xx with xx = i.</summary>
    public static string Skin(int id, int templates = 3, string? picture = null, string background = "#102030",
        string ui = "#F0F0F0", string textColor = "#FFFFFF", string extra = "")
    {
        // Numbers run 2, 4, 8 and so on; past 30 templates the shift would overflow int.
        var items = Enumerable.Range(0, templates).Select(i =>
            $"{{ \"number\": {2 << i}, \"textColor\": \"{textColor}\", \"graphicColors\": [\"#0000{i:X2}\", \"#FFFFFF40\"], \"graphicPictures\": [] }}");
        var pic = picture == null ? "null" : $"\"{picture}\"";
        // With two dollar signs single braces are plain JSON and doubled ones insert values. The
        // extra text stands before templateItems, so it must end with its own comma.
        return $$"""
            { "id": {{id.ToString(CultureInfo.InvariantCulture)}}, "name": "Skin{{id}}", "sort": {{id}}, "backgroundPicture": {{pic}},
              "backgroundColor": "{{background}}", "backgroundScale": [1.5, 2, 1], "backgroundOffset": [10, -20, 0],
              "uiColor": "{{ui}}", "uiShopTitleColor": "#FF8000", "uiGameplayUndoColor": "#00804080",
              "itemTemplate": { "layers": [ { "kind": "Circle", "scale": 1 }, { "kind": "Ring", "scale": 0.8, "thickness": 0.05 } ] },
              {{extra}}
              "templateItems": [ {{string.Join(",", items)}} ] }
            """;
    }
}
