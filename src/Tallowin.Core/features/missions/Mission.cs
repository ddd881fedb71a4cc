using System.Globalization;
using System.Text;
using System.Text.Json;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Features.Missions;

/// <summary>
/// The one current mission: its number in the endless sequence decides its goal. The object stays
/// the same for the whole process (listeners stay attached); a new mission replaces its content.
/// </summary>
public sealed class Mission
{
    public const int DefaultReward = 10;
    private const string Prefix = "[Mission] ";

    private readonly Func<double> now;

    public Mission(Func<double> now) => this.now = now;

    public int Id { get; private set; } = -1;
    public MissionType Type { get; private set; }
    public int Current { get; private set; }
    public int Target { get; private set; }
    public int Var1 { get; private set; }
    public int Var2 { get; private set; }
    public int Reward { get; private set; }
    public double CreatedTime { get; private set; }
    /// <summary>When it was completed; 0 until then. Kept in memory only.</summary>
    public double FinishedTime { get; private set; }

    public event Action<Mission>? OnCompleted;
    public event Action<Mission>? OnUpdateCurrent;
    public event Action<Mission>? OnNewGenerated;
    public event Action<Mission>? OnLoadFromJson;
    public event Action<Mission>? OnReset;

    public bool Exists => Id != -1;
    public bool IsCompleted => Id != -1 && Current >= Target;

    /// <summary>The progress as a fraction, for progress bars.</summary>
    public float NormalizeProgress => Target == 0 ? 0f : (Current * 100f / Target) / 100f;

    /// <summary>The goal of one kind that lasts a single run: lost when the run ends unfinished.</summary>
    public bool IsOneRun => Kind?.OneRun == true;

    /// <summary>The description shows a dot picture in place of <see cref="Var1"/>.</summary>
    public bool ShowsDot => Kind?.ShowsDot == true;

    /// <summary>The row of its kind; null for a kind no row names.</summary>
    public MissionKind? Kind => MissionKinds.Of(Type);

    /// <summary>Turns this object into mission number <paramref name="id"/>.</summary>
    public void Generate(int id)
    {
        var (type, target, var1, var2) = Goal(id);
        Id = id;
        Reward = RewardOf(id);
        CreatedTime = now();
        FinishedTime = 0;
        Current = 0;
        Type = type;
        Target = target;
        Var1 = var1;
        Var2 = var2;
        OnNewGenerated?.Invoke(this);
    }

    /// <summary>The goal of mission number <paramref name="id"/>: eight fixed ones, then a cycle of eight that grows harder.</summary>
    public static (MissionType type, int target, int var1, int var2) Goal(int id)
    {
        switch (id)
        {
            case 0: return (MissionType.MatchDotsInTotal, 1, 256, 0);
            case 1: return (MissionType.CollectCoinsIn1Run, 15, 0, 0);
            case 2: return (MissionType.MatchDotsInTotal, 4, 16, 0);
            case 3: return (MissionType.ConnectPointsInOneLine, 1, 8, 0);
            case 4: return (MissionType.UseHammerPowerUp, 1, 0, 0);
            case 5: return (MissionType.UseNewSkin, 1, 0, 0);
            case 6: return (MissionType.CollectCoinsInTotal, 50, 0, 0);
            case 7: return (MissionType.MatchDotsIn1Run, 4, 64, 0);
        }
        int k = Math.Max(id, 8) - 8;
        int r = k % 8;
        int b = k / 8;
        return r switch
        {
            0 => (MissionType.CollectCoinsIn1Run, Grow(25, 10, b), 0, 0),
            1 => (MissionType.MatchDotsInTotal, 4, Power(6 + b), 0),
            2 => (MissionType.UseBoostersInTotal, Grow(4, 1, b), 0, 0),
            3 => (MissionType.MatchDotsInOneLine, 1, Power(4 + b), 8),
            4 => (MissionType.CollectCoinsInTotal, Grow(50, 25, b), 0, 0),
            5 => (MissionType.MatchDotsIn1Run, Grow(2, 1, b), Power(5 + b), 0),
            6 => (MissionType.UseBoostersIn1Run, Grow(2, 1, b), 0, 0),
            _ => (MissionType.MatchDotsInOneLine, 1, Power(8 + b), 4),
        };
    }

    /// <summary>What mission number <paramref name="id"/> pays; the stored record's own figure is never paid.</summary>
    public static int RewardOf(int id) => DefaultReward;

    private static int Grow(int start, int step, int cycles) => (int)Math.Min(int.MaxValue, start + (long)step * cycles);

    // Single precision, as the numbers were always made; past 2^30 (about mission 200) it stays at the top.
    private static int Power(int exponent)
    {
        float p = MathF.Pow(2f, exponent);
        return p >= int.MaxValue ? int.MaxValue : (int)p;
    }

    /// <summary>Sets the progress; the step that reaches the target completes the mission once.</summary>
    public void UpdateData(int value)
    {
        if (value < Target)
        {
            Current = value;
            OnUpdateCurrent?.Invoke(this);
            return;
        }
        if (Current >= Target) return;
        Current = Target;
        OnUpdateCurrent?.Invoke(this);
        FinishedTime = now();
        Log.Info(" ### MISSION COMPLETED ### ");
        OnCompleted?.Invoke(this);
    }

    public void ResetCurrentData()
    {
        Current = 0;
        OnReset?.Invoke(this);
    }

    // ---- Stored form ----

    /// <summary>The stored form: one JSON object, keys in a fixed order.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("id", Id);
            w.WriteNumber("type", (int)Type);
            w.WriteNumber("current", Current);
            w.WriteNumber("target", Target);
            w.WriteNumber("var1", Var1);
            w.WriteNumber("var2", Var2);
            w.WriteNumber("reward", Reward);
            w.WriteNumber("createdTime", CreatedTime);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads the stored form. Every value goes through its text, so numbers written as strings are
    /// taken too. A record that breaks off keeps what was read before the break; what is missing
    /// comes from the goal of the mission's number, so a damaged save never yields a mission that
    /// counts as done (and pays) without being played. Returns false when not even the number
    /// could be read: the object is then left as it was.
    /// </summary>
    public bool FromJson(string text)
    {
        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        Exception? failure = Tokens(text, values);
        int read = 0;
        int id = -1, type = 0, current = 0, target = 0, var1 = 0, var2 = 0, reward = 0;
        double created = 0;
        try
        {
            id = ReadInt(values, "id"); read++;
            type = ReadInt(values, "type"); read++;
            current = ReadInt(values, "current"); read++;
            target = ReadInt(values, "target"); read++;
            var1 = ReadInt(values, "var1"); read++;
            var2 = ReadInt(values, "var2"); read++;
            reward = ReadInt(values, "reward"); read++;
            created = double.Parse(TextOf(values, "createdTime"), NumberStyles.Float, CultureInfo.InvariantCulture);
            if (!double.IsFinite(created)) throw new FormatException("createdTime is not a finite number");
            read++;
        }
        catch (Exception e) when (e is FormatException or OverflowException or KeyNotFoundException)
        {
            failure ??= e;
        }
        if (failure != null)
            Log.Error(Prefix + string.Format(CultureInfo.InvariantCulture, "Exception caught: {0}. Stack Trace: \n {1}", failure.Message, failure.StackTrace));
        if (read == 0 || id < 0)
        {
            if (read > 0) Log.Warning(Prefix + "the stored mission has the number " + id.ToString(CultureInfo.InvariantCulture) + "; it is not used");
            return false;
        }

        var goal = Goal(id);
        Id = id;
        Type = read > 1 ? (MissionType)type : goal.type;
        Target = read > 3 ? target : goal.target;
        Var1 = read > 4 ? var1 : goal.var1;
        Var2 = read > 5 ? var2 : goal.var2;
        if (!Enum.IsDefined(Type) || Target < 1)
        {
            Log.Warning(Prefix + "the stored mission " + id.ToString(CultureInfo.InvariantCulture) + " has no goal that can be played (type "
                + type.ToString(CultureInfo.InvariantCulture) + ", target " + Target.ToString(CultureInfo.InvariantCulture) + "); it takes the goal of its number");
            (Type, Target, Var1, Var2) = goal;
        }
        Current = read > 2 ? Math.Clamp(current, 0, Target) : 0;
        Reward = RewardOf(id);
        if (read > 6 && reward != Reward)
            Log.Warning(Prefix + "the stored mission " + id.ToString(CultureInfo.InvariantCulture) + " says it pays " + reward.ToString(CultureInfo.InvariantCulture)
                + "; it pays " + Reward.ToString(CultureInfo.InvariantCulture));
        CreatedTime = read > 7 ? created : now();
        // A mission stored completed was completed in an earlier session.
        FinishedTime = Current >= Target ? CreatedTime : 0;
        if (read < 8) Log.Warning(Prefix + "the stored mission " + id.ToString(CultureInfo.InvariantCulture) + " was cut short; the rest comes from its number");
        OnLoadFromJson?.Invoke(this);
        return true;
    }

    // Reads the members one by one, so a text that breaks off keeps every member before the break.
    // Values that are not numbers or texts are kept as null (and fail when used).
    private static Exception? Tokens(string text, Dictionary<string, string?> values)
    {
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new FormatException("the stored mission is not a JSON object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString() ?? "";
                if (!reader.Read()) break;
                switch (reader.TokenType)
                {
                    case JsonTokenType.String:
                        values[name] = reader.GetString();
                        break;
                    case JsonTokenType.Number:
                        values[name] = Encoding.UTF8.GetString(reader.ValueSpan);
                        break;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        reader.Skip();
                        values[name] = null;
                        break;
                    default:
                        values[name] = null;
                        break;
                }
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            return e;
        }
    }

    private static int ReadInt(Dictionary<string, string?> values, string key) =>
        int.Parse(TextOf(values, key), NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static string TextOf(Dictionary<string, string?> values, string key)
    {
        if (!values.TryGetValue(key, out var text)) throw new KeyNotFoundException("the stored mission has no \"" + key + "\"");
        return text ?? throw new FormatException("\"" + key + "\" is not a number");
    }

    // ---- Texts ----

    /// <summary>The goal in the current language.</summary>
    public string Description(LangManager lang) => Describe(lang.Get, lang);

    private string Describe(Func<string, string> get, LangManager lang)
    {
        if (Kind is not { } kind) return "";
        var text = get(kind.TextKey);
        return kind.TextValues == null ? text : Fill(text, kind.TextValues(this, new MissionWords(get, lang.CurrentLang)));
    }

    // A text whose placeholders do not fit shows as it is rather than failing.
    private static string Fill(string format, params object[] values)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, values); }
        catch (FormatException) { return format; }
    }
}
