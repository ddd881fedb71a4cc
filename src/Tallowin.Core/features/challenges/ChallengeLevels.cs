/*
 * Turns the level text into an array of exactly LevelCount entries, in file order. Load fetches
 * the text and hands it to Parse, which walks the JSON array and gives each entry to Read. Read
 * checks the fields, the goal's parameters and the rows before it flattens the board into the key
 * and value snapshot a Challenge carries. The helpers report bad data by throwing FormatException,
 * which Parse catches per entry, so one bad level costs only its own slot. No state is kept
 * between calls.
 */
using System.Globalization;
using System.Text.Json;
using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Features.Challenges;

/// <summary>
/// Reads the hand-made levels from "Challenges.json": a JSON array of
/// {"type", "x", "y", "size": {"x", "y"}, "rows": ["2 4 2", ...], "note"}, rows from the top, numbers
/// separated by blanks, "0" for a cell left to chance and a "*" suffix for a star. A level that cannot
/// be read is logged by its number and kept as null, so the others stay playable and the picker can
/// show the broken one as unavailable.
/// </summary>
public static class ChallengeLevels
{
    public const string AssetPath = "Challenges.json";
    public const int LevelCount = 45;
    public const int SectionSize = 15;
    /// <summary>
    /// Both ends are allowed: 3x3 is the smallest board, 7x8 the largest.
    /// </summary>
    public const int MinColumns = 3, MaxColumns = 7, MinRows = 3, MaxRows = 8;
    private const string Prefix = "[ChallengesManager] ";

    /// <summary>The packaged levels; always <see cref="LevelCount"/> entries, null where a level is unavailable.</summary>
    public static IReadOnlyList<Challenge?> Load()
    {
        var text = Assets.TryReadText(AssetPath);
        if (text == null) Log.Error(Prefix + "the level file " + AssetPath + " is missing or unreadable; every level is unavailable");
        return Parse(text);
    }

    public static IReadOnlyList<Challenge?> Parse(string? text)
    {
        // All slots start null, so each early return below still hands back a full-length list.
        var levels = new Challenge?[LevelCount];
        if (text == null) return levels;
        try
        {
            // The whole text is parsed before any level is read, so a syntax error anywhere leaves
            // all slots null. A valid level needs a depth of 3: the list, the level, its size or
            // rows.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Error(Prefix + "the level file is no list of levels; every level is unavailable");
                return levels;
            }
            int index = 0;
            foreach (var entry in doc.RootElement.EnumerateArray())
            {
                if (index >= LevelCount)
                {
                    Log.Warning(Prefix + "the level file holds more than " + LevelCount + " levels; the rest are ignored");
                    break;
                }
                // Only FormatException is confined to one level; a check added to Read must throw
                // that type.
                try { levels[index] = Read(entry); }
                catch (FormatException e)
                {
                    Log.Error(Prefix + "level " + Name(index) + " is unavailable: " + e.Message);
                }
                // A failed entry uses up its index too, so later levels keep their numbers.
                index++;
            }
            // Here index is both the number of entries seen and the first empty slot: after 20
            // entries the message names "21 (medium 6)".
            if (index < LevelCount)
                Log.Error(Prefix + "the level file holds " + index + " levels of " + LevelCount + "; levels " + Name(index) + " and on are unavailable");
        }
        catch (JsonException e)
        {
            Log.Error(Prefix + "the level file is no valid JSON (" + e.Message + "); every level is unavailable");
        }
        return levels;
    }

    /// <summary>"7 (medium 2)": the level's number counted from 1 and its place in its section.</summary>
    public static string Name(int index) =>
        (index + 1).ToString(CultureInfo.InvariantCulture) + " (" + SectionName(index) + " " +
        (index % SectionSize + 1).ToString(CultureInfo.InvariantCulture) + ")";

    private static string SectionName(int index) => index < SectionSize ? "easy" : index < 2 * SectionSize ? "medium" : "hard";

    private static Challenge Read(JsonElement e)
    {
        // This comes first because TryGetProperty throws InvalidOperationException on anything but
        // an object, and Parse does not catch that.
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("the entry is no object");
        int typeNumber = Int(e, "type");
        // The cast below accepts any int, so the range is checked here.
        if (typeNumber < 0 || typeNumber > 7) throw new FormatException("unknown type " + typeNumber);
        var type = (ChallengeType)typeNumber;
        int x = Int(e, "x"), y = Int(e, "y");
        if (!e.TryGetProperty("size", out var size) || size.ValueKind != JsonValueKind.Object) throw new FormatException("missing field \"size\"");
        int columns = Int(size, "x", "size.x"), rows = Int(size, "y", "size.y");
        if (columns < MinColumns || columns > MaxColumns || rows < MinRows || rows > MaxRows)
            throw new FormatException($"wrong size {columns}x{rows} (columns {MinColumns}..{MaxColumns}, rows {MinRows}..{MaxRows})");
        CheckParameters(type, x, y);
        if (!e.TryGetProperty("rows", out var rowList) || rowList.ValueKind != JsonValueKind.Array) throw new FormatException("missing field \"rows\"");
        // With the counts equal, the loop below fills every cell and its row index j stays within
        // 0..rows-1.
        if (rowList.GetArrayLength() != rows) throw new FormatException($"{rowList.GetArrayLength()} rows for a board of {rows}");
        // Three entries per cell plus the closing IsGameOver: a 4x5 board makes 61.
        var snapshot = new List<KeyValuePair<string, string>>(3 * columns * rows + 1);
        var cells = new (string number, bool star)[columns, rows];
        int r = 0;
        foreach (var row in rowList.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.String) throw new FormatException($"row {r + 1} is no text");
            // A null separator splits on any white space, and empty pieces are dropped, so extra
            // blanks between numbers do no harm.
            var tokens = row.GetString()!.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length != columns) throw new FormatException($"row {r + 1} holds {tokens.Length} cells for a board of {columns} columns");
            // With 5 rows, the first one written (r = 0) goes to j = 4 and the last to j = 0.
            int j = rows - 1 - r;   // rows are written top first; row 0 is the bottom
            for (int i = 0; i < columns; i++) cells[i, j] = Cell(tokens[i], r + 1, i + 1);
            r++;
        }
        for (int i = 0; i < columns; i++)
            for (int j = 0; j < rows; j++)
            {
                // Column first, then row from the bottom: "2_0" is the third column's lowest cell.
                var cell = i.ToString(CultureInfo.InvariantCulture) + "_" + j.ToString(CultureInfo.InvariantCulture);
                snapshot.Add(new("Desk" + cell, cells[i, j].number));
                snapshot.Add(new("DeskStar" + cell, cells[i, j].star ? "1" : "0"));
                snapshot.Add(new("DeskLetter" + cell, "-"));
            }
        snapshot.Add(new("IsGameOver", "0"));
        // The note is optional: a missing or non-text one becomes "" and the level still loads.
        var note = e.TryGetProperty("note", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "";
        return new Challenge(type, x, y, new IntVector2(columns, rows), JsonTables.DictStringToJson(snapshot)) { Note = note };
    }

    // A goal that cannot be met is as broken as an unreadable board.
    private static void CheckParameters(ChallengeType type, int x, int y)
    {
        // A type without a check of its own passes this line.
        ChallengeGoals.Of(type)?.CheckParameters?.Invoke(x, y);
        if ((ChallengeGoal.HasMoveLimit(type) || ChallengeGoal.HasClock(type)) && y < 1)
            throw new FormatException($"limit {y} is below 1");
    }

    private static bool IsDotNumber(long n) => ChallengeGoals.IsDotNumber(n);

    private static (string number, bool star) Cell(string token, int row, int column)
    {
        // Only one star is taken off: "8*" gives 8 with a star, while "8**" leaves "8*", which
        // fails as a number.
        bool star = token.EndsWith('*');
        var digits = star ? token[..^1] : token;
        // NumberStyles.None takes digits alone, so signs, inner blanks and decimal points are
        // refused, as is a number too large for a long.
        if (!long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || (n != 0 && !IsDotNumber(n)))
            throw new FormatException($"unreadable board: '{token}' at row {row}, column {column} is no power of two from 2 up nor 0");
        if (star && n == 0) throw new FormatException($"unreadable board: a star on a cell left to chance at row {row}, column {column}");
        // Written back from the parsed number, so "08" is stored as "8".
        return (n.ToString(CultureInfo.InvariantCulture), star);
    }

    /// <summary>
    /// The optional shown name appears in messages only, so a bad "x" inside size is reported as
    /// "size.x".
    /// </summary>
    private static int Int(JsonElement e, string name, string? shown = null)
    {
        if (!e.TryGetProperty(name, out var v)) throw new FormatException($"missing field \"{shown ?? name}\"");
        // The kind is tested first because TryGetInt32 throws on a non-number; for 2.5 or a value
        // beyond int it returns false.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) throw new FormatException($"field \"{shown ?? name}\" is no whole number");
        return n;
    }
}
