/*
 * Checks how copies of the desktop program share one machine. The first test holds the lock on a
 * temporary data directory inside the test process, runs the real program against that directory
 * as a child process, and judges it by exit code, standard error and the folders it did not
 * create. The second occupies a loopback port and calls the server start-up directly, so it
 * changes client statics that must be put back.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Sen.Client;
using Sen.Desktop;
using Xunit.Abstractions;

namespace Sen.EndToEnd.Tests;

/// <summary>One running copy per data directory; a copy with its own directory shares the local server's port.</summary>
[Collection("ClientStatics")]
public sealed class InstanceTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test, so no two tests share this directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-instance-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        ShellReset.All();
        // A directory that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is ignored too.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_second_copy_on_the_same_data_directory_says_so_and_leaves_the_store_alone()
    {
        using var first = InstanceLock.TryAcquire(_dir, out _);
        Assert.NotNull(first);
        // The lock refuses even its own process, so the reported holder is this test's process id.
        Assert.Null(InstanceLock.TryAcquire(_dir, out int? holder));
        Assert.Equal(Environment.ProcessId, holder);

        var shot = Path.Combine(Path.GetTempPath(), "sen-second-copy-" + Guid.NewGuid().ToString("N") + ".png");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { DesktopProcess.Executable, "--headless", "--frames", "60", "--screenshot", shot, "--data-dir", _dir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; a full, unread pipe would block it until
        // the wait below times out.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the second copy did not end");
        output.WriteLine(err.Result);
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("Sen đang chạy với thư mục dữ liệu này (tiến trình " + Environment.ProcessId + ")", err.Result, StringComparison.Ordinal);
        // nothing of the first copy's was touched: no record store, no log, no server data written by the second
        Assert.False(Directory.Exists(Path.Combine(_dir, "rms")), "the second copy wrote the record store");
        Assert.False(Directory.Exists(Path.Combine(_dir, "logs")), "the second copy wrote the log");
        Assert.False(Directory.Exists(Path.Combine(_dir, "server")), "the second copy started a server on the data");
        Assert.DoesNotContain("host: ", err.Result, StringComparison.Ordinal); // and it did not connect
        Assert.True(File.Exists(shot));
        File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "second_copy.png"), true);
        File.Delete(shot);

        // once the first copy ends, the directory is free again
        first.Dispose();
        using var again = InstanceLock.TryAcquire(_dir, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_copy_that_finds_the_local_port_taken_plays_on_that_server_and_says_so()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        // Port 0 lets the system pick, so the number is known only after Start.
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var oldData = Sen.Client.Platform.Host.DataDir;
        Sen.Client.Platform.Host.DataDir = _dir;
        try
        {
            Composition.EnsureEmbeddedServer(port);
            Assert.Null(Composition.Embedded);
            Assert.Contains("cổng " + port, ServerListScreen.hostNote, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, so a server that did start is stopped before the
            // directory setting changes back.
            Composition.StopEmbeddedServer();
            Sen.Client.Platform.Host.DataDir = oldData;
        }
    }
}
