using System.Text;
using System.Text.Json.Nodes;

namespace Tallowin.Tests.Faults;

/// <summary>
/// Save files written by the game itself on a real folder: after the first board of a first start
/// (<see cref="FirstBoard"/>) and after a few moves with a full board history (<see cref="AfterMoves"/>,
/// with the backup the store made). Both are sealed with <see cref="Key"/>.
/// </summary>
public static class RealSaves
{
    private static readonly Lazy<(byte[] first, byte[] moves, byte[] movesBak, byte[] key, int stars)> made = new(Make);

    public static byte[] FirstBoard => made.Value.first;
    public static byte[] AfterMoves => made.Value.moves;
    public static byte[] AfterMovesBackup => made.Value.movesBak;
    public static byte[] Key => made.Value.key;
    public static int StarsAfterMoves => made.Value.stars;

    private static (byte[], byte[], byte[], byte[], int) Make()
    {
        using var folder = new FaultFolder(inMemory: true);
        byte[] first;
        using (var g = new DiskGame(folder.Path, seed: 5)) g.Advance(1f);
        first = File.ReadAllBytes(folder.File("settings.json"));
        var key = File.ReadAllBytes(folder.File("settings.key"));

        File.Delete(folder.File("settings.json"));
        File.Delete(folder.File("settings.json.bak"));
        int stars;
        using (var g = new DiskGame(folder.Path, seed: 5))
        {
            // A balance of its own shows whether the sealed value survived; set first so the backup holds it too.
            g.Advance(1f);
            g.Game.Profile.Stars = 137;
            stars = g.Game.Profile.Stars;
            g.Bot.Start();
            g.Advance(8f);
        }
        return (first, File.ReadAllBytes(folder.File("settings.json")), File.ReadAllBytes(folder.File("settings.json.bak")), key, stars);
    }

    /// <summary>The after-moves save as a tree to change.</summary>
    public static JsonObject Tree() => (JsonObject)JsonNode.Parse(AfterMoves)!;

    public static byte[] Bytes(JsonNode node) => Encoding.UTF8.GetBytes(node.ToJsonString());

    /// <summary>The after-moves save with one entry of one table replaced (null removes it).</summary>
    public static byte[] WithEntry(string table, string key, JsonNode? value, bool remove = false)
    {
        var tree = Tree();
        var t = (JsonObject)tree[table]!;
        if (remove) t.Remove(key);
        else t[key] = value;
        return Bytes(tree);
    }

    /// <summary>The newest board snapshot of the after-moves save with every cell value given.</summary>
    public static byte[] WithEveryCell(string cellValue, string prefix = "Desk", int state = 0)
    {
        var tree = Tree();
        var strings = (JsonObject)tree["strings"]!;
        var key = "m5x5_state" + state;
        var snapshot = JsonNode.Parse(strings[key]!.GetValue<string>())!.AsArray();
        foreach (var item in snapshot)
        {
            var k = item!["key"]!.GetValue<string>();
            if (k.StartsWith(prefix, StringComparison.Ordinal) && char.IsDigit(k[prefix.Length]))
                item["value"] = cellValue;
        }
        strings[key] = snapshot.ToJsonString();
        return Bytes(tree);
    }
}
