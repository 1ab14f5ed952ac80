/*
 * Starts the built server as a separate dotnet process, reads its start line for port, world and
 * database path, logs a guest in over that port and sends signal 15. The process must then exit
 * with code 0 and print a stopping line. Windows returns early, since the signal goes through
 * libc.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Sen.Server.Tests;

public partial class StandaloneTests
{
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int sig);

    [GeneratedRegex(@"listening on 127\.0\.0\.1:(\d+) .*world (.+), database (.+)$")]
    private static partial Regex StartLine();

    [Fact]
    public async Task The_executable_names_its_address_world_and_database_serves_and_stops_cleanly_on_SIGTERM()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.Combine(Path.GetTempPath(), "sen-standalone-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(LocalServer).Assembly.Location, "--port", "0", "--data", dir, "--world", "tiny" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Stderr is redirected, so it has to be drained; a full pipe would block the child.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        try
        {
            // A null line, meaning the process ended without printing, becomes an empty string and
            // fails the match instead of throwing.
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var m = StartLine().Match(line ?? "");
            Assert.True(m.Success, line);
            Assert.Equal("Sen (tiny)", m.Groups[2].Value);
            Assert.Equal(Path.Combine(dir, "sen-server.db"), m.Groups[3].Value);

            await using (var b = new Bots.BotClient())
            {
                await b.ConnectAsync("127.0.0.1", int.Parse(m.Groups[1].Value));
                await b.LoginGuestAsync(TestServer.T);
            }
            Assert.Equal(0, SysKill(p.Id, 15));
            Assert.True(p.WaitForExit(15000));
            Assert.Equal(0, p.ExitCode);
            Assert.Equal("Sen.Server stopping", await p.StandardOutput.ReadLineAsync());
        }
        finally
        {
            // Reached with a live process only when an earlier step failed.
            if (!p.HasExited) p.Kill();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
