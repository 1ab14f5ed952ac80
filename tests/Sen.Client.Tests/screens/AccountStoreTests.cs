/*
 * Tests the list of remembered accounts: its order and cap, its saved record, the protection of
 * passwords on disk, and deletion. Each test starts from a temporary record store and an empty
 * static list. To prove that something was saved, a test clears the list and calls LoadAcc, so
 * what it then sees comes from the record and not from memory.
 */
using System.Text;
using Sen.Client.Tests.Data;

namespace Sen.Client.Tests.Screens;

/// <summary>The saved accounts: the list, its record, the manager pop-up on the login screen.</summary>
[Collection("ClientStatics")]
public class AccountStoreTests
{
    /// <summary>
    /// The caller owns the returned store and must dispose it. The reset keeps accounts of an
    /// earlier test out of the static list.
    /// </summary>
    private static TempStore Fresh()
    {
        var s = new TempStore();
        ModFunc.resetAccounts();
        return s;
    }

    private static string[] Names() => ModFunc.accounts.Select(a => a.username).ToArray();

    [Fact]
    public void SixLoginsKeepTheFiveNewestAndARepeatMovesToTheFront()
    {
        using var s = Fresh();
        // New accounts go to the front and the list holds five, so the sixth login pushes out
        // ban1.
        for (int i = 1; i <= 6; i++) ModFunc.AddAccount("ban" + i, "mk-" + i);
        Assert.Equal(["ban6", "ban5", "ban4", "ban3", "ban2"], Names());

        ModFunc.AddAccount("ban3", "mk-3");
        Assert.Equal(["ban3", "ban6", "ban5", "ban4", "ban2"], Names());
        // a second password for the same name is a second entry
        ModFunc.AddAccount("ban4", "mk-khac");
        // Name and password together identify an entry. The new ban4 makes six, so ban2 falls off
        // the end and the old ban4 stays last.
        Assert.Equal(["ban4", "ban3", "ban6", "ban5", "ban4"], Names());
        Assert.Equal(5, ModFunc.cmdsChooseAcc.Count);
        Assert.Equal(5, ModFunc.cmdsDelAcc.Count);

        // what was saved is what a new login screen reads
        ModFunc.resetAccounts();
        ModFunc.LoadAcc();
        Assert.Equal(["ban4", "ban3", "ban6", "ban5", "ban4"], Names());
        Assert.Equal(new Account("ban4", "mk-khac"), ModFunc.accounts[0]);
        Assert.Equal(new Account("ban4", "mk-4"), ModFunc.accounts[4]);
    }

    /// <summary>
    /// In the saved text | stands between accounts and $ between name and password, so either
    /// character inside a value would split the record wrongly.
    /// </summary>
    [Theory]
    [InlineData("ban|xau", "mk-1")]
    [InlineData("ban$xau", "mk-1")]
    [InlineData("bantot", "mk|1")]
    [InlineData("bantot", "mk$1")]
    public void ASeparatorInANameOrPasswordIsNotSavedAndTheListStaysWhole(string user, string pass)
    {
        using var s = Fresh();
        ModFunc.AddAccount("ban1", "mk-1");
        ModFunc.AddAccount(user, pass);
        ModFunc.resetAccounts();
        ModFunc.LoadAcc();
        Assert.Equal([new Account("ban1", "mk-1")], ModFunc.accounts);
    }

    [Fact]
    public void NoPasswordReachesTheDiskAndAClearEntryOfAnOlderVersionIsSealedAtOnce()
    {
        using var s = Fresh();
        // an older version's record: clear passwords, stray separators, one piece without "$"
        var w = new myWriter(64);
        w.writeUTF("||cu1$matkhau-cu-1|hong|cu2$matkhau-cu-2||");
        Rms.saveRMS("accManager", w.getData()!);
        ModFunc.LoadAcc();
        // Empty pieces and the piece without $ are skipped, and the order of the others is kept.
        Assert.Equal([new Account("cu1", "matkhau-cu-1"), new Account("cu2", "matkhau-cu-2")], ModFunc.accounts);

        ModFunc.AddAccount("moi1", "matkhau-moi-1");
        var login = GameCanvas.loginScr = new LoginScr();
        // The newest account, moi1, is at index 0, so index 1 is cu1. Action 102 stores its name
        // and password as the current login.
        ModFunc.performAccount(102, ModFunc.accounts[1]);
        Assert.Equal("cu1", Rms.loadRMSString("acc"));
        Assert.Equal("matkhau-cu-1", Rms.loadRMSString("pass"));

        foreach (var path in Directory.GetFiles(s.Dir, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(path);
            foreach (var secret in new[] { "matkhau-cu-1", "matkhau-cu-2", "matkhau-moi-1" })
            {
                Assert.DoesNotContain(secret, Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
                // Latin-1 maps each byte to one character, so a password next to bytes that are
                // not valid UTF-8 is still found.
                Assert.DoesNotContain(secret, Encoding.Latin1.GetString(bytes), StringComparison.Ordinal);
            }
        }
        // inside the sealed record each password is sealed too
        var text = Rms.loadRMSString("accManager")!;
        // Index 1 is the password part. A piece without $ would throw here, so this also shows
        // that the stray pieces were not written back.
        Assert.All(text.Split('|'), piece => Assert.True(Rms.IsProtectedText(piece.Split('$')[1]), piece));
        GameCanvas.loginScr = null;
    }

    [Fact]
    public void DeletingTheSecondOfThreeRemovesItsRowAndButtons()
    {
        using var s = Fresh();
        ModFunc.AddAccount("c", "3");
        ModFunc.AddAccount("b", "2");
        ModFunc.AddAccount("a", "1");
        // Added as c, b, a, the list reads a, b, c, which puts b in the middle.
        var b = ModFunc.accounts[1];
        ModFunc.performAccount(103, b);
        Assert.Equal(["a", "c"], Names());
        Assert.Equal(["a", "c"], ModFunc.cmdsChooseAcc.Select(c => c.caption).ToArray());
        Assert.Equal(2, ModFunc.cmdsDelAcc.Count);
        ModFunc.performAccount(103, b); // no longer there: nothing changes
        ModFunc.resetAccounts();
        ModFunc.LoadAcc();
        Assert.Equal(["a", "c"], Names());
    }
}
