namespace Tallowin.Lang;

/// <summary>The member name is also the language file's name ("Lang/English", "Lang/Russian").</summary>
public enum LangCode
{
    English = 0,
    Russian = 1,
}
