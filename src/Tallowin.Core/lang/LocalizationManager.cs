using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Settings;
using Tallowin.Platform.UI;

namespace Tallowin.Lang;

/// <summary>
/// Chooses the language at start-up (the stored choice, else the device language), switches it on
/// request, and rewrites every label whose name spells a text key: "SText" + key shows the text,
/// "SBText" + key shows it in upper case. Blanks in the name are dropped from the key, so
/// "SBTextTap To Play" shows the text of "TapToPlay".
/// </summary>
public sealed class LocalizationManager : IDisposable
{
    private const string _smartText = "SText";
    private const string _smartBigText = "SBText";
    private const string _russianLanguage = "ru";
    private const string _englishLanguage = "en";
    /// <summary>Stored key of the chosen language; part of the save format.</summary>
    private const string _language = "Language";

    private readonly Node root;
    // A missing choice reads as "null": the device language decides.
    private static readonly StoredFormat<string> Code =
        new((s, k) => s.GetString(k, "null"), (s, k, v) => s.SetString(k, v));

    private readonly Stored<string> language;
    private readonly LangManager langManager;
    private readonly List<LabelNode> labels = new();
    private readonly HashSet<LabelNode> known = new();
    // Tops of subtrees collected before they were hung under the root; their labels count as live.
    private readonly HashSet<Node> extraRoots = new();
    private bool subscribed;

    public LocalizationManager(Node root, ISettingsStore settings, IDeviceInfo device, LangManager langManager)
    {
        this.root = root;
        language = new Stored<string>(settings, _language, Code, Flush.AtOnce);
        this.langManager = langManager;

        Gather(root);
        langManager.OnChangeLanguage += LangManager_OnChangeLanguage;
        subscribed = true;

        var stored = language.Read();
        if (stored == "null")
            SetLanguage(device.IsSystemLanguageRussian ? _russianLanguage : _englishLanguage);
        else
            SetLanguage(stored);
    }

    public LangCode CurrentLang => langManager.CurrentLang;

    /// <summary>Takes in the labels of a screen built after start-up and shows them in the current language.</summary>
    public void Collect(Node subtree)
    {
        if (!IsUnderRoot(subtree)) extraRoots.Add(Top(subtree));
        int first = labels.Count;
        Gather(subtree);
        for (int i = first; i < labels.Count; i++) Relabel(labels[i]);
    }

    /// <summary>"en" gives English, any other code Russian; the code is stored and the store flushed at once.</summary>
    public void SetLanguage(string code)
    {
        langManager.SetLang(code == _englishLanguage ? LangCode.English : LangCode.Russian);
        language.Set(code);
    }

    /// <summary>The language button: English becomes Russian, anything else English.</summary>
    public void OnChangeLanguage()
    {
        var stored = language.IsStored ? language.Read() : _englishLanguage;
        SetLanguage(stored == _englishLanguage ? _russianLanguage : _englishLanguage);
    }

    public string GetString(string key) => langManager.Get(key);

    public void Dispose()
    {
        if (!subscribed) return;
        subscribed = false;
        langManager.OnChangeLanguage -= LangManager_OnChangeLanguage;
    }

    private void LangManager_OnChangeLanguage(LangManager manager)
    {
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (IsLive(label)) Relabel(label);
        }
    }

    private void Gather(Node subtree)
    {
        if (subtree is LabelNode self) Take(self);
        foreach (var node in subtree.Descendants())
            if (node is LabelNode label) Take(label);
    }

    private void Take(LabelNode label)
    {
        var name = label.Name;
        if (!name.Contains(_smartText, StringComparison.Ordinal) && !name.Contains(_smartBigText, StringComparison.Ordinal)) return;
        if (known.Add(label)) labels.Add(label);
    }

    private void Relabel(LabelNode label)
    {
        var name = label.Name;
        bool big = name.Contains(_smartBigText, StringComparison.Ordinal);
        var key = KeyOf(name, big);
        try
        {
            var text = langManager.Get(key);
            label.Text = big ? text.ToUpperInvariant() : text;
        }
        catch (Exception)
        {
            Log.Warning(key + " don't found");
        }
    }

    internal static string KeyOf(string labelName, bool big)
    {
        var bare = labelName.Replace(big ? _smartBigText : _smartText, "", StringComparison.Ordinal);
        var chars = new char[bare.Length];
        int n = 0;
        foreach (var c in bare)
            if (!char.IsWhiteSpace(c)) chars[n++] = c;
        return new string(chars, 0, n);
    }

    /// <summary>A label taken off the tree stands for a destroyed one and is left alone.</summary>
    private bool IsLive(Node label)
    {
        var top = Top(label);
        return top == root || extraRoots.Contains(top);
    }

    private bool IsUnderRoot(Node node) => Top(node) == root;

    private static Node Top(Node node)
    {
        while (node.Parent != null) node = node.Parent;
        return node;
    }
}
