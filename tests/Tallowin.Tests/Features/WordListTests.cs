/*
 * Holds the five-letter word lists to their format in two ways. The packaged files are read as raw
 * bytes, checked against rules spelled out here, and then compared with what WordList.Load
 * returns. The reader is also fed small bad or untidy texts through Parse, and a temporary folder
 * with missing or wordless files through Load. Log lines are part of the expected result, since a
 * skipped line must be reported. One test swaps the static Assets.Root and restores it afterwards.
 */
using System.Text;
using System.Text.RegularExpressions;
using Tallowin.Features.Quest;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Features;

[Collection(AloneCollection.Name)]
public class WordListTests
{
    /// <summary>
    /// Lowest number of words per language; the header line does not count towards it.
    /// </summary>
    private const int MinWords = 300;

    // Written out here rather than taken from the reader, so a fault in the reader's alphabet shows.
    private static readonly Dictionary<LangCode, Regex> Alphabet = new()
    {
        [LangCode.English] = new Regex("^[A-Z]{5}$"),
        [LangCode.Russian] = new Regex("^[А-ЯЁ]{5}$"),
    };

    /// <summary>
    /// Each language listed here also needs an entry in Alphabet, or the lookup in the
    /// packaged-list test throws.
    /// </summary>
    public static TheoryData<LangCode> Languages() => new() { LangCode.English, LangCode.Russian };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_packaged_list_is_plain_utf8_and_every_line_is_a_distinct_word_of_its_alphabet(LangCode code)
    {
        var path = Assets.FullPath(WordList.ResourcePath(code));
        Assert.True(File.Exists(path), $"{path} is not packaged beside the program");
        var bytes = File.ReadAllBytes(path);
        // Checked on the raw bytes, because decoding would keep the mark as an invisible first
        // character. Parse itself accepts a leading mark, so the packaged files are held to a
        // stricter rule than the reader.
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "starts with a BOM");
        // Throws on any byte sequence that is not UTF-8.
        var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);

        // Splits on the line feed alone, so a word line with a Windows ending keeps its carriage
        // return and fails the pattern below.
        var lines = text.Split('\n');
        var words = new List<string>();
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            // A final line feed leaves one empty string at the end of the split. Only that one is
            // forgiven; an empty line further up fails the pattern.
            if (line.Length == 0 && i == lines.Length - 1) continue;
            if (line.StartsWith('#'))
            {
                Assert.True(i == 0, $"line {i + 1}: a comment below the header");
                continue;
            }
            Assert.Matches(Alphabet[code], line);
            words.Add(line);
        }
        Assert.True(words.Count >= MinWords, $"{code}: only {words.Count} words");
        var repeated = words.GroupBy(w => w).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(repeated);

        using var log = new LogCapture();
        var list = WordList.Load(code);
        // An empty log means the reader skipped nothing, so its own alphabet agrees with the
        // patterns above.
        Assert.Empty(log.Lines);
        Assert.Equal(code, list.Lang);
        // Compares the order too, not only the set of words.
        Assert.Equal(words, list.Words);
    }

    /// <summary>
    /// The rows cover wrong length, lower case, digits, punctuation and letters of another
    /// alphabet.
    /// </summary>
    public static TheoryData<LangCode, string> BadLines() => new()
    {
        { LangCode.English, "APPL" },
        { LangCode.English, "APPLES" },
        { LangCode.English, "apple" },
        { LangCode.English, "APP1E" },
        { LangCode.English, "AP-LE" },
        { LangCode.English, "ÄPPLE" },
        { LangCode.English, "КОШКА" },
        { LangCode.Russian, "ЛУНА" },
        { LangCode.Russian, "ЗВЕЗДА" },
        { LangCode.Russian, "кошка" },
        { LangCode.Russian, "КОШКё" },
        // Latin K and O that look Cyrillic: would show in the wrong glyphs.
        { LangCode.Russian, "KOШKA" },
        // Е with a combining diaeresis: five chars, but only four letters on screen.
        { LangCode.Russian, "Е\u0308ЖИК" },
        { LangCode.Russian, "APPLE" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_line_that_is_not_five_letters_of_the_alphabet_is_skipped_with_a_log_line(LangCode code, string bad)
    {
        // The Russian word contains Ё, which lies outside the А to Я range in Unicode and is lost
        // if a reader checks that range alone.
        var good = code == LangCode.Russian ? "КОВЁР" : "HONEY";
        using var log = new LogCapture();

        var list = WordList.Parse(code, good + "\n" + bad + "\n", "fixture");

        Assert.Equal(new[] { good }, list.Words);
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, line.level);
        Assert.Contains("fixture line 2", line.line);
        Assert.Contains(bad, line.line);
    }

    [Fact]
    public void Comments_blank_lines_windows_line_ends_and_repeats_are_handled_in_one_file()
    {
        const string text = "\uFEFF# header\r\n\r\nTRAIN\r\n  PIANO \r\n# a note\r\nTRAIN\r\nHONEY";
        using var log = new LogCapture();

        var list = WordList.Parse(LangCode.English, text, "fixture");

        Assert.Equal(new[] { "TRAIN", "PIANO", "HONEY" }, list.Words);
        // Only the repeat is reported. The leading mark, the comments, the blank line and the
        // spaces around PIANO pass without a log line.
        var line = Assert.Single(log.Lines);
        Assert.Contains("line 6", line);
        Assert.Contains("twice", line);
    }

    [Fact]
    public void A_missing_or_wordless_file_gives_an_empty_list_and_an_error()
    {
        var previous = Assets.Root;
        var folder = Directory.CreateTempSubdirectory("tallowin-words-").FullName;
        try
        {
            Assets.Root = folder;
            using (var log = new LogCapture())
            {
                // The folder is still empty, so the Words directory is missing as well as the
                // file.
                Assert.Equal(0, WordList.Load(LangCode.Russian).Count);
                Assert.True(log.Any("Words/ru.txt is missing"));
            }

            Directory.CreateDirectory(Path.Combine(folder, "Words"));
            // The header is a comment and the lower-case word is refused, which leaves a file that
            // exists but yields nothing.
            File.WriteAllText(Path.Combine(folder, "Words", "en.txt"), "# only a header\nhoney\n");
            using (var log = new LogCapture())
            {
                Assert.Equal(0, WordList.Load(LangCode.English).Count);
                Assert.True(log.Any("no usable word"));
            }
        }
        finally
        {
            // Put back in the finally block, so a failed assertion cannot leave later tests
            // reading from a deleted folder.
            Assets.Root = previous;
            Directory.Delete(folder, recursive: true);
        }
    }
}
