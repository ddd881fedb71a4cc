using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Features.Skins;

/// <summary>The container of all skins, in display order. Never empty.</summary>
public sealed class Skins
{
    public const string DefaultObjectName = "Container of game skins";

    private readonly Skin[] data;

    public Skins(IEnumerable<Skin> data, string objectName = DefaultObjectName)
    {
        this.data = data.ToArray();
        if (this.data.Length == 0) throw new ArgumentException("The container needs at least one skin.", nameof(data));
        ObjectName = objectName;
    }

    public string ObjectName { get; }
    public IReadOnlyList<Skin> Data => data;
    public int Count => data.Length;

    /// <summary>The first skin with the id; the first skin of the list when none has it.</summary>
    public Skin GetSkinById(int id)
    {
        for (int i = 0; i < data.Length; i++)
            if (data[i].Id == id) return data[i];
        return data[0];
    }

    public bool Contains(int id)
    {
        for (int i = 0; i < data.Length; i++)
            if (data[i].Id == id) return true;
        return false;
    }

    public Skin GetSkinByIndex(int index)
    {
        if (index >= 0 && index < data.Length) return data[index];
        Log.Error("[Skins] Given skin does not exist");
        return data[0];
    }
}
