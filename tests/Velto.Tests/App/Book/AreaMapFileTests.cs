/*
 * Exercises saving, loading and setting aside a world map file on disk, with a fresh VaultBench
 * supplying the folder and the keys for each test. The tests write or alter the raw file behind
 * AreaMapFile, then check the returned bytes together with the Problem value. Two of them call
 * NewRun between saving and loading, so the load belongs to a later run than the save.
 */
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Book;

public class AreaMapFileTests
{
    private const string Path_ = "maps/campus.worldmap";
    /// <summary>
    /// The bytes run 0, 7, 14 and wrap at 256, so the first 64 form a pattern that would be easy to
    /// find if the saved file held plain data.
    /// </summary>
    private static readonly byte[] Blob = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public void A_saved_map_reads_back_and_is_stored_encrypted_under_keys_other_than_the_books()
    {
        using var v = new VaultBench();
        Assert.True(AreaMapFile.Save(Path_, Blob, out string err), err);
        var file = File.ReadAllBytes(v.Full(Path_));
        Assert.Equal("VTM1"u8.ToArray(), file[..4]);
        Assert.False(file.AsSpan().IndexOf(Blob.AsSpan(0, 64)) >= 0);
        Assert.False(File.Exists(v.Full(Path_ + ".tmp")));
        v.NewRun();
        Assert.Equal(Blob, AreaMapFile.Load(Path_, out var problem));
        Assert.Equal(AreaMapFile.Problem.None, problem);

        // The book's vault cannot open it (and the map's keys cannot open a book): the keys differ.
        File.WriteAllBytes(v.Full("routes.json"), [.. RouteVault.Magic, .. file[4..]]);
        // With the book's magic in front, the refusal has to come from what follows the first four
        // bytes.
        Assert.Null(RouteVault.LoadChecked("routes.json", out _, out var bookProblem));
        Assert.Equal(RouteVault.LoadProblem.Corrupt, bookProblem);
    }

    [Theory]
    [InlineData(5)]      // tag
    [InlineData(40)]     // IV
    [InlineData(-1)]     // last ciphertext byte
    public void A_changed_byte_anywhere_makes_the_map_damaged(int at)
    {
        using var v = new VaultBench();
        AreaMapFile.Save(Path_, Blob, out _);
        var file = File.ReadAllBytes(v.Full(Path_));
        // An offset of -1 becomes file.Length - 1. The XOR flips a single bit, so the byte differs
        // from the saved one whatever its value was.
        file[at < 0 ? file.Length + at : at] ^= 0x10;
        File.WriteAllBytes(v.Full(Path_), file);
        Assert.Null(AreaMapFile.Load(Path_, out var problem));
        Assert.Equal(AreaMapFile.Problem.Damaged, problem);
    }

    [Fact]
    public void A_plain_map_is_handed_on_a_missing_one_said_and_a_backup_restored()
    {
        using var v = new VaultBench();
        Assert.Null(AreaMapFile.Load(Path_, out var problem));
        Assert.Equal(AreaMapFile.Problem.Missing, problem);
        Directory.CreateDirectory(v.Full("maps"));
        // Three bytes are shorter than the four-byte magic, so they cannot count as encrypted and
        // come back as they are.
        File.WriteAllBytes(v.Full(Path_ + ".bak"), [1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, AreaMapFile.Load(Path_, out problem));
        Assert.Equal(AreaMapFile.Problem.None, problem);
        Assert.True(File.Exists(v.Full(Path_)));
    }

    [Fact]
    public void Maps_kept_aside_never_overwrite_one_another()
    {
        using var v = new VaultBench();
        Directory.CreateDirectory(v.Full("maps"));
        // Each round sets aside a file holding its own number, so the contents show which round
        // took which name: 0 the bare suffix, 1 and 2 the numbered ones.
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllBytes(v.Full(Path_), [(byte)i]);
            AreaMapFile.SetAside(Path_);
        }
        Assert.Equal(new byte[] { 0 }, File.ReadAllBytes(v.Full(Path_ + ".damaged")));
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(v.Full(Path_ + ".damaged1")));
        Assert.Equal(new byte[] { 2 }, File.ReadAllBytes(v.Full(Path_ + ".damaged2")));
        Assert.False(File.Exists(v.Full(Path_)));
    }

    [Fact]
    public void Without_key_storage_a_map_is_neither_saved_nor_judged()
    {
        var keys = new FakeKeyStore();
        using var v = new VaultBench(keys);
        AreaMapFile.Save(Path_, Blob, out _);
        // The failure starts after a good save, so a map does exist, and the load must report
        // KeyStore rather than Missing or Damaged.
        keys.throwOnGet = new InvalidOperationException("keystore busy");
        v.NewRun();
        Assert.Null(AreaMapFile.Load(Path_, out var problem));
        Assert.Equal(AreaMapFile.Problem.KeyStore, problem);
        Assert.False(AreaMapFile.Save(Path_, Blob, out string err));
        Assert.Equal("secure storage is unavailable", err);
    }
}
