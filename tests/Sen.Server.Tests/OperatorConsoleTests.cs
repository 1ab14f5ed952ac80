/*
 * Starts real servers over temporary data directories and talks to their operator port through
 * OperatorClient, to pin down who may reach the console and what it answers. One test checks that
 * a server without an operator port has no console, then reads the token a second server wrote,
 * tries wrong tokens and sends commands, most of which must fail. The other plants its own token
 * file, to show that the file's permissions decide whether the server starts. A fresh GUID in the
 * directory name keeps the tests off each other's token.
 */
using System.Net;
using System.Net.Sockets;

namespace Sen.Server.Tests;

/// <summary>The operator console: off unless asked for, loopback only, the token from an owner-only file.</summary>
public sealed class OperatorConsoleTests
{
    private static readonly TimeSpan T = TestServer.T;

    [Fact]
    public async Task It_is_off_by_default_and_when_on_listens_apart_on_loopback_with_an_owner_only_token()
    {
        await using (var off = new TestServer())
            Assert.Null(off.Server.Operator);

        var dir = Path.Combine(Path.GetTempPath(), "sen-op-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so the real number has to be read from
        // console.Port.
        await using var s = new TestServer(new ServerOptions { World = ServerWorld.CreateTiny(), OperatorPort = 0 }, dir);
        var console = s.Server.Operator!;
        Assert.NotEqual(s.Server.Port, console.Port);
        Assert.Equal(Path.Combine(dir, OperatorConsole.TokenFileName), console.TokenPath);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(console.TokenPath));
        var token = File.ReadAllText(console.TokenPath).Trim();
        Assert.Equal(64, token.Length);

        await Assert.ThrowsAsync<UnauthorizedAccessException>(() => OperatorClient.ConnectAsync(console.Port, new string('0', 64), T));
        // The right token without its last character: 63 matching characters out of 64 must still
        // be refused, so a prefix does not pass.
        await Assert.ThrowsAsync<UnauthorizedAccessException>(() => OperatorClient.ConnectAsync(console.Port, token[..63], T));
        await using var op = await OperatorClient.ConnectAsync(console.Port, token, T);
        Assert.StartsWith("ok commands:", await op.CommandAsync("help", T));
        Assert.StartsWith("error unknown command", await op.CommandAsync("format c:", T));
        Assert.Equal("error no character Khong", await op.CommandAsync("give Khong 0", T));
        Assert.StartsWith("error no zone 0 of map 0", await op.CommandAsync("spawn 0 0 1", T));
        Assert.StartsWith("error", await op.CommandAsync("give #x 1", T));

        // A game client knocking on the console gets nothing it understands and changes nothing.
        using (var raw = new TcpClient())
        {
            await raw.ConnectAsync(IPAddress.Loopback, console.Port);
            await raw.GetStream().WriteAsync(new byte[] { 0xE5, 0, 0 });
            var buf = new byte[64];
            // WaitAsync turns a console that stays silent into a failed test instead of a hang.
            int n = await raw.GetStream().ReadAsync(buf).AsTask().WaitAsync(T);
            Assert.StartsWith("error bad token", System.Text.Encoding.UTF8.GetString(buf, 0, n));
        }
    }

    [Fact]
    public async Task A_token_file_others_can_read_stops_the_start_and_the_same_token_serves_the_next_start()
    {
        // Unix file modes cannot be set on Windows, so there the test returns without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.Combine(Path.GetTempPath(), "sen-op-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, OperatorConsole.TokenFileName);
            File.WriteAllText(path, new string('a', 64));
            // OtherRead is the one bit beyond the owner's own two; the same file is accepted below
            // once that bit is gone.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
            var e = Assert.Throws<UnauthorizedAccessException>(() => LocalServer.Start(IPAddress.Loopback, 0, dir, new ServerOptions { World = ServerWorld.CreateTiny(), OperatorPort = 0 }));
            Assert.Contains("chmod 600", e.Message);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            await using var s = LocalServer.Start(IPAddress.Loopback, 0, dir, new ServerOptions { World = ServerWorld.CreateTiny(), OperatorPort = 0 });
            await using var op = await OperatorClient.ConnectAsync(s.Operator!.Port, new string('a', 64), T);
            Assert.Equal("ok", await op.CommandAsync("who", T));
        }
        finally
        {
            // Pooled connections can keep the database file open after the server is disposed, so
            // they are closed before the directory is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
