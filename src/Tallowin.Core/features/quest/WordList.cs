using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Features.Quest;

/// <summary>
/// The hidden words of the daily word quest for one language, read from "Words/en.txt" or
/// "Words/ru.txt": one word a line, lines starting with '#' and blank lines ignored. A line that is
/// not exactly five upper-case letters of the language's alphabet is left out with a log line, so
/// a typo in the file can never put a glyph the dots cannot show, or a word of the wrong length, in play.
/// </summary>
public sealed class WordList
{
    public const int WordLength = 5;
    private const string Prefix = "[DailyQuestManager] ";

    private readonly string[] words;

    private WordList(LangCode lang, string[] words)
    {
        Lang = lang;
        this.words = words;
    }

    public LangCode Lang { get; }

    public IReadOnlyList<string> Words => words;

    public int Count => words.Length;

    public string this[int index] => words[index];

    public static string ResourcePath(LangCode code) => code == LangCode.Russian ? "Words/ru.txt" : "Words/en.txt";

    /// <summary>The packaged list of the language; empty (with an error logged) when the file is missing.</summary>
    public static WordList Load(LangCode code)
    {
        var path = ResourcePath(code);
        var text = Assets.TryReadText(path);
        if (text == null)
        {
            Log.Error(Prefix + "word list " + path + " is missing");
            return new WordList(code, Array.Empty<string>());
        }
        return Parse(code, text, path);
    }

    /// <summary>The words of <paramref name="text"/>; <paramref name="source"/> only names it in log lines.</summary>
    public static WordList Parse(LangCode code, string text, string source)
    {
        var list = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Trim takes the '\r' of files saved with Windows line ends; a stray BOM is not whitespace.
            var line = lines[i].Trim().Trim('\uFEFF');
            if (line.Length == 0 || line[0] == '#') continue;
            if (!IsWord(code, line))
            {
                Log.Error($"{Prefix}{source} line {i + 1}: \"{line}\" is not {WordLength} letters of the {code} alphabet; skipped");
                continue;
            }
            // A repeated word would come up twice as often; keep the first.
            if (!seen.Add(line))
            {
                Log.Error($"{Prefix}{source} line {i + 1}: \"{line}\" is listed twice; skipped");
                continue;
            }
            list.Add(line);
        }
        if (list.Count == 0) Log.Error(Prefix + source + " holds no usable word");
        return new WordList(code, list.ToArray());
    }

    public static bool IsWord(LangCode code, string text)
    {
        if (text.Length != WordLength) return false;
        foreach (var c in text)
            if (!IsLetter(code, c)) return false;
        return true;
    }

    /// <summary>Upper case only: the characters are drawn on the dots as they are.</summary>
    public static bool IsLetter(LangCode code, char c) => code == LangCode.Russian
        ? (c >= 'А' && c <= 'Я') || c == 'Ё'
        : c >= 'A' && c <= 'Z';
}
