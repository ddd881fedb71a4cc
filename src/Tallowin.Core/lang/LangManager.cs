using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Lang;

/// <summary>
/// The texts of the current language, with English kept aside as the fallback table.
/// A key without a text answers with the key itself; English without a usable file uses the texts
/// built into the game, another language without one answers with the keys.
/// </summary>
public sealed class LangManager
{
    private const string ResourceFolder = "Lang/";

    private Dictionary<string, string>? stringsDictionary;
    private readonly Dictionary<string, string>? defaultStringsDictionary;

    public LangManager()
    {
        Language = new Bindable<LangCode>(() => CurrentLang);
        defaultStringsDictionary = LanguageXmlReader.Read(ResourcePath(LangCode.English));
        if (defaultStringsDictionary is not { Count: > 0 })
        {
            defaultStringsDictionary = LanguageXmlReader.ReadBuiltInEnglish();
            Log.Warning("[LangManager] " + ResourcePath(LangCode.English) + " gives no texts; using the English texts built into the game");
        }
        SetLang(LangCode.English);
    }

    public static string ResourcePath(LangCode code) => ResourceFolder + code;

    public LangCode CurrentLang { get; private set; }

    public event Action<LangManager>? OnChangeLanguage;

    /// <summary>The current language, for the texts a screen builds itself.</summary>
    public Bindable<LangCode> Language { get; }

    /// <summary>Re-reads the language's file every time; only the English fallback is kept between switches.</summary>
    public void SetLang(LangCode code)
    {
        CurrentLang = code;
        stringsDictionary = LanguageXmlReader.Read(ResourcePath(code));
        // English without a usable file speaks with the built-in texts.
        if (code == LangCode.English && stringsDictionary is not { Count: > 0 }) stringsDictionary = defaultStringsDictionary;
        OnChangeLanguage?.Invoke(this);
        Language.Refresh();
    }

    /// <summary>The current language's text with the second level of escaping undone.</summary>
    public string Get(string key)
    {
        if (key is null) return "";
        if (stringsDictionary == null || !stringsDictionary.TryGetValue(key, out var text)) return key;
        if (text.IndexOf('&') < 0) return text;
        return text.Replace("&lt;", "<").Replace("&gt;", ">").Replace("&amp;", "&");
    }

    private readonly HashSet<string> badFormats = new(StringComparer.Ordinal);

    /// <summary>
    /// The text filled in with the values. Never throws: a text whose placeholders do not fit the
    /// values falls back to the default language's text, then to the key (logged once per key).
    /// </summary>
    public string Format(string key, params object?[] values)
    {
        if (TryFormat(Get(key), values, out var text)) return text;
        if (badFormats.Add(key)) Log.Warning("[LangManager] the text " + key + " has placeholders that do not fit " + values.Length + " value(s)");
        var fallback = GetFromDefaultLang(key);
        if (fallback.IndexOf('&') >= 0) fallback = fallback.Replace("&lt;", "<").Replace("&gt;", ">").Replace("&amp;", "&");
        return TryFormat(fallback, values, out text) ? text : key;
    }

    private static bool TryFormat(string format, object?[] values, out string text)
    {
        try
        {
            text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, values);
            return true;
        }
        catch (FormatException)
        {
            text = "";
            return false;
        }
    }

    /// <summary>The English text exactly as the file holds it (still escaped once), for texts that must stay English.</summary>
    public string GetFromDefaultLang(string key)
    {
        if (key is null) return "";
        return defaultStringsDictionary != null && defaultStringsDictionary.TryGetValue(key, out var text) ? text : key;
    }
}
