namespace Tallowin.Lang;

/// <summary>
/// The texts of the current language, with English kept aside as the fallback table.
/// A key without a text (or a language file that could not be read) answers with the key itself.
/// </summary>
public sealed class LangManager
{
    private const string ResourceFolder = "Lang/";

    private Dictionary<string, string>? stringsDictionary;
    private readonly Dictionary<string, string>? defaultStringsDictionary;

    public LangManager()
    {
        defaultStringsDictionary = LanguageXmlReader.Read(ResourcePath(LangCode.English));
        SetLang(LangCode.English);
    }

    public static string ResourcePath(LangCode code) => ResourceFolder + code;

    public LangCode CurrentLang { get; private set; }

    public event Action<LangManager>? OnChangeLanguage;

    /// <summary>Re-reads the language's file every time; only the English fallback is kept between switches.</summary>
    public void SetLang(LangCode code)
    {
        CurrentLang = code;
        stringsDictionary = LanguageXmlReader.Read(ResourcePath(code));
        OnChangeLanguage?.Invoke(this);
    }

    /// <summary>The current language's text with the second level of escaping undone.</summary>
    public string Get(string key)
    {
        if (key is null) return "";
        if (stringsDictionary == null || !stringsDictionary.TryGetValue(key, out var text)) return key;
        if (text.IndexOf('&') < 0) return text;
        return text.Replace("&lt;", "<").Replace("&gt;", ">").Replace("&amp;", "&");
    }

    /// <summary>The English text exactly as the file holds it (still escaped once), for texts that must stay English.</summary>
    public string GetFromDefaultLang(string key)
    {
        if (key is null) return "";
        return defaultStringsDictionary != null && defaultStringsDictionary.TryGetValue(key, out var text) ? text : key;
    }
}
