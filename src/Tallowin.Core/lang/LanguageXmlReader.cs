using System.Xml;
using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Lang;

/// <summary>
/// Reads one language file: a root element holding one child per text, the child's "key"
/// attribute naming the text and its content being the text.
/// </summary>
public static class LanguageXmlReader
{
    /// <summary>
    /// The table of the file at <paramref name="path"/>, a resource path such as "Lang/English"
    /// (".xml" is added when missing). Null when the file does not exist or cannot be opened.
    /// A duplicate key or broken markup stops the reading; what was read before stays.
    /// </summary>
    public static Dictionary<string, string>? Read(string path)
    {
        var file = Assets.FullPath(path.EndsWith(".xml", StringComparison.OrdinalIgnoreCase) ? path : path + ".xml");
        if (!File.Exists(file))
        {
            Log.Error("File not found at path " + path);
            return null;
        }

        var table = new Dictionary<string, string>();
        try
        {
            using var stream = File.OpenRead(file);
            // Default settings refuse a DTD, so a language file can't pull in outside entities.
            using var reader = XmlReader.Create(stream, new XmlReaderSettings { CloseInput = true });
            Fill(reader, table);
        }
        catch (XmlException e)
        {
            Log.Error("[LangManager] Language file " + path + " is malformed: " + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[LangManager] Language file " + path + " cannot be read: " + e.Message);
            return table.Count > 0 ? table : null;
        }
        return table;
    }

    /// <summary>The English texts built into the game, for when the English file gives none.</summary>
    public static Dictionary<string, string> ReadBuiltInEnglish()
    {
        var table = new Dictionary<string, string>();
        using var stream = typeof(LanguageXmlReader).Assembly.GetManifestResourceStream("Tallowin.Lang.English.xml");
        if (stream == null) return table;
        using var reader = XmlReader.Create(stream, new XmlReaderSettings { CloseInput = true });
        Fill(reader, table);
        return table;
    }

    private static void Fill(XmlReader reader, Dictionary<string, string> table)
    {
        string? key = null;
        string text = "";
        const int MaxTextChars = 2000;
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                    // A single empty tag has no end tag: taking its key would leave it pending
                    // for the parent's end tag to add with someone else's text.
                    if (reader.IsEmptyElement) break;
                    key = reader.GetAttribute("key");
                    text = "";
                    break;
                case XmlNodeType.Text:
                    text = reader.Value;
                    break;
                case XmlNodeType.EndElement:
                    if (string.IsNullOrEmpty(key)) break;
                    if (text.Length > MaxTextChars)
                    {
                        // No text of ours is near this long; laying one out would cost every frame.
                        Log.Warning("[LangManager] the text " + key + " is " + text.Length + " characters long; using its key");
                        text = key;
                    }
                    if (!table.TryAdd(key, text))
                    {
                        Log.Error("Key " + key + " already exists in string dictionary!");
                        return;
                    }
                    key = null;
                    text = "";
                    break;
            }
        }
    }
}
