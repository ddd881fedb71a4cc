/*
 * Checks KeyFile.LoadOrCreate, which gives a folder's 32-byte key: it creates settings.key and a
 * backup at the first call and reads the same key back at later ones. The tests put the folder
 * into some state, call it, and often call it again to see whether the key lasted. They also cover
 * the file's permissions on POSIX systems, unusable contents, a folder that cannot be written, and
 * what a changed key means for values already sealed.
 */
using System.Text;
using Tallowin.Platform;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Platform;

public class SettingsKeyFileTests
{
    [Fact]
    public void The_first_start_makes_a_random_key_that_later_starts_read_back()
    {
        using var dir = new TempFolder();
        using var other = new TempFolder();
        var key = KeyFile.LoadOrCreate(dir.Path);

        Assert.Equal(32, key.Length);
        // The file is base64 text, and Trim allows for white space around it.
        Assert.Equal(key, Convert.FromBase64String(File.ReadAllText(dir.File("settings.key")).Trim()));
        Assert.Equal(key, KeyFile.LoadOrCreate(dir.Path));
        // A second folder gets a different key, so the key is neither fixed nor shared between
        // folders.
        Assert.NotEqual(key, KeyFile.LoadOrCreate(other.Path));
        Assert.Equal(new[] { "settings.key", "settings.key.bak" }, dir.Names());
        Assert.Equal(key, Convert.FromBase64String(File.ReadAllText(dir.File("settings.key.bak")).Trim()));
    }

    [PosixFact]

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_key_file_is_readable_by_its_owner_only()
    {
        using var dir = new TempFolder();
        KeyFile.LoadOrCreate(dir.Path);
        // Compares the whole mode, so any bit for the group or others fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.File("settings.key")));
    }

    [PosixFact]

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_key_file_open_to_others_is_closed_and_kept()
    {
        using var dir = new TempFolder();
        var key = KeyFile.LoadOrCreate(dir.Path);
        // Opens the file to group and others for reading, as a careless copy might. The key must
        // survive this, since a new one would make the sealed values unreadable.
        File.SetUnixFileMode(dir.File("settings.key"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal(key, KeyFile.LoadOrCreate(dir.Path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.File("settings.key")));
    }

    /// <summary>
    /// Contents that do not give a 32-byte key. Keys of 31, 32 and 33 bytes all take 44 base64
    /// characters, so the length of the text cannot tell them apart and the decoded length must be
    /// checked.
    /// </summary>
    public static TheoryData<string, byte[]> Garbled() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not base64", Encoding.ASCII.GetBytes("this is not a key!") },
        { "a short key", Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[16])) },
        { "a long key", Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[33])) },
        { "31 bytes", Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[31])) },
        { "binary", Enumerable.Range(0, 256).Select(i => (byte)i).ToArray() },
        { "huge", new byte[100_000] },
    };

    [Theory]
    [MemberData(nameof(Garbled))]
    public void A_garbled_key_file_is_replaced_by_a_new_key(string what, byte[] contents)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        // There is no backup in the folder, so the key cannot be recovered from one and has to be
        // made anew.
        File.WriteAllBytes(dir.File("settings.key"), contents);

        var key = KeyFile.LoadOrCreate(dir.Path);

        Assert.True(key.Length == 32, what);
        Assert.Equal(key, KeyFile.LoadOrCreate(dir.Path));
        // Two loads but a single message: the second one found the replacement in order.
        Assert.Single(log.Lines, l => l.StartsWith("[Settings] the key file", StringComparison.Ordinal));
        var aside = Assert.Single(dir.Names(), n => n.StartsWith("settings.key.bad-", StringComparison.Ordinal));
        // The unusable file is renamed with its bytes intact, not overwritten.
        Assert.Equal(contents, File.ReadAllBytes(dir.File(aside)));
    }

    /// <summary>
    /// The sealed value stays in the inner store, but the new key cannot open it, so the caller
    /// gets its own default of -100 and no exception.
    /// </summary>
    [Fact]
    public void Values_sealed_with_a_lost_key_read_as_absent()
    {
        using var dir = new TempFolder();
        var inner = new MemorySettingsStore();
        new EncryptedSettingsStore(inner, KeyFile.LoadOrCreate(dir.Path)).SetInt("StarsENC", 57);
        // Both copies lost.
        File.WriteAllText(dir.File("settings.key"), "garbled");
        File.Delete(dir.File("settings.key.bak"));

        var store = new EncryptedSettingsStore(inner, KeyFile.LoadOrCreate(dir.Path));
        Assert.Equal(-100, store.GetInt("StarsENC", -100));
    }

    [Fact]
    public void A_key_file_that_cannot_be_written_still_gives_a_key_for_this_run()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        // A folder in the way of the temporary file.
        Directory.CreateDirectory(dir.File("settings.key.tmp"));
        var key = KeyFile.LoadOrCreate(dir.Path);
        Assert.Equal(32, key.Length);
        Assert.Contains(log.Lines, l => l.StartsWith("[Settings] could not write the key file", StringComparison.Ordinal));
        // The message about the failure must not give away the key.
        Assert.DoesNotContain(log.Lines, l => l.Contains(Convert.ToBase64String(key), StringComparison.Ordinal));
    }
}
