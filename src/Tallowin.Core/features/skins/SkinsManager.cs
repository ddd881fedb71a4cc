using System.Globalization;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Settings;
using Tallowin.Rules;

namespace Tallowin.Features.Skins;

/// <summary>
/// The skins container and the player's choice of skin. The keys below are the save format: never
/// rename one.
/// </summary>
public sealed class SkinsManager
{
    public const string CURRENT_SKIN = "CurrentSkin";
    public const string USED_SKINS = "UsedSkins";
    /// <summary>The packaged container, under the assets folder.</summary>
    public const string SKINS_RESOURCE = "Skins.json";
    /// <summary>Skins 11 to 16 carry a new-skin mark until they are used once.</summary>
    public const int FirstNewSkinId = 11;
    public const int LastNewSkinId = 16;

    private const string UsedValue = "1";
    private const string AbsentText = "null";
    private static readonly string[] usedKeys = BuildUsedKeys(64);

    private readonly ISettingsStore settings;
    // The current skin and the used marks go to disk together.
    private readonly StoredRecord record;
    private readonly Dictionary<string, string> usedSkins;
    private int currentSkinId;

    /// <summary>Loads the packaged container; a missing or damaged one gives the built-in skin.</summary>
    public SkinsManager(ISettingsStore settings) : this(settings, LoadContainer(Assets.TryReadText(SKINS_RESOURCE))) { }

    public SkinsManager(ISettingsStore settings, Skins skins)
    {
        this.settings = settings;
        record = new StoredRecord(settings, WriteOwned);
        Skins = skins;
        CurrentSkinValue = new Bindable<int>(() => currentSkinId);
        currentSkinId = settings.GetInt(CURRENT_SKIN, 0);
        if (!skins.Contains(currentSkinId) && skins.Count > 0)
        {
            // A stored id that names no skin draws with the first one; the save is mended to say so.
            int first = skins.GetSkinByIndex(0).Id;
            if (settings.HasKey(CURRENT_SKIN))
            {
                Log.Warning($"[SkinsManager] {CURRENT_SKIN} {currentSkinId} names no skin; using {first}");
                settings.SetInt(CURRENT_SKIN, first);
            }
            currentSkinId = first;
        }
        var used = settings.GetString(USED_SKINS, "");
        usedSkins = used == AbsentText ? new Dictionary<string, string>() : JsonTables.DictStringFromJson(used);
    }

    /// <summary>The new current skin's id, after it has been stored.</summary>
    public event Action<int>? OnChangeCurrentSkin { add => CurrentSkinValue.Changed += value; remove => CurrentSkinValue.Changed -= value; }

    /// <summary>The current skin's id.</summary>
    public Bindable<int> CurrentSkinValue { get; }

    public Skins Skins { get; }

    public int CurrentSkinId
    {
        get => currentSkinId;
        set
        {
            currentSkinId = value;
            var key = UsedKey(value);
            // A damaged entry ("0") would otherwise keep the new-skin mark forever.
            if (!usedSkins.TryGetValue(key, out var v) || v != UsedValue) usedSkins[key] = UsedValue;
            Save();
            CurrentSkinValue.Set(value);
        }
    }

    /// <summary>The skin to draw with; the first skin when the stored id names none.</summary>
    public Skin CurrentSkin => Skins.GetSkinById(currentSkinId);

    /// <summary>A skin kept at the end of a visit to the skins screen is told to the run's hub, where the missions hear of it.</summary>
    public void Wire(RunEvents events) => OnSkinKept += events.RaiseSkinChanged;

    /// <summary>The skins screen closed on another skin than it opened with; the skin kept.</summary>
    public event Action<int>? OnSkinKept;

    // The skin the skins screen opened with; -1 while it is closed.
    private int choosingFrom = -1;

    /// <summary>The skins screen opened: the skins tried from now on count as one change, if any.</summary>
    public void BeginChoosing() => choosingFrom = currentSkinId;

    /// <summary>The skins screen closed: a skin other than the one it opened with was kept.</summary>
    public void EndChoosing()
    {
        int from = choosingFrom;
        choosingFrom = -1;
        if (from >= 0 && from != currentSkinId) OnSkinKept?.Invoke(currentSkinId);
    }

    /// <summary>Calls back with the new skin whenever the player changes it.</summary>
    public void WhenSkinChanges(Action<Skin> changed) => OnChangeCurrentSkin += _ => changed(CurrentSkin);
    public Skin DefaultSkin => Skins.GetSkinByIndex(0);
    public int Count => Skins.Count;
    public Skin GetSkinById(int id) => Skins.GetSkinById(id);
    public Skin GetSkinByIndex(int index) => Skins.GetSkinByIndex(index);

    public IReadOnlyDictionary<string, string> UsedSkins => usedSkins;

    public bool IsAlreadyUsedSkin(int id) => usedSkins.TryGetValue(UsedKey(id), out var v) && v == UsedValue;

    /// <summary>A new skin the player has not used yet. Only skins that exist count, so a mark can always be cleared.</summary>
    public bool IsNewSkin(int id) => id >= FirstNewSkinId && id <= LastNewSkinId && Skins.Contains(id) && !IsAlreadyUsedSkin(id);

    public bool AnyNewSkinUnused
    {
        get
        {
            for (int id = FirstNewSkinId; id <= LastNewSkinId; id++)
                if (IsNewSkin(id)) return true;
            return false;
        }
    }

    public void Save() => record.Save();

    private void WriteOwned()
    {
        settings.SetInt(CURRENT_SKIN, currentSkinId);
        settings.SetString(USED_SKINS, JsonTables.DictStringToJson(usedSkins));
    }

    /// <summary>Makes the profile's own save also save the skins.</summary>
    public void SaveWithProfile(IOwnedSaves profile)
    {
        profile.SaveOwned -= Save;
        profile.SaveOwned += Save;
    }

    /// <summary>The container read from the text, or the built-in one (with a log line) when it cannot be read.</summary>
    public static Skins LoadContainer(string? text)
    {
        if (text == null)
        {
            Log.Error($"[SkinsManager] {SKINS_RESOURCE} is missing; using the built-in skin");
            return BuiltInSkins.Container();
        }
        var skins = SkinsReader.Read(text);
        if (skins != null) return skins;
        Log.Error($"[SkinsManager] {SKINS_RESOURCE} cannot be used; using the built-in skin");
        return BuiltInSkins.Container();
    }

    private static string UsedKey(int id) => id >= 0 && id < usedKeys.Length ? usedKeys[id] : MakeUsedKey(id);

    private static string MakeUsedKey(int id) => "Skin_" + id.ToString(CultureInfo.InvariantCulture);

    private static string[] BuildUsedKeys(int count)
    {
        var keys = new string[count];
        for (int i = 0; i < count; i++) keys[i] = MakeUsedKey(i);
        return keys;
    }
}
