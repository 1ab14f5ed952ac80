/*
 * Checks how the desktop program reads its command line, at two levels. The first class calls
 * Options.ParseServer and Options.Parse directly and looks at the values, the error and the help
 * text they give back. The second runs Program.Main inside the test process and checks its exit
 * code, what it writes to the error stream and whether it connects. Since that touches the
 * client's statics, it belongs to the ClientStatics collection.
 */
using System.Net;
using System.Net.Sockets;
using Sen.Client;
using Sen.Desktop;

namespace Sen.EndToEnd.Tests;

public class DesktopOptionsTests
{
    [Theory]
    [InlineData("127.0.0.1:14445", "127.0.0.1", 14445)]
    [InlineData("sen.example:1", "sen.example", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    [InlineData("host:0", null, 0)]
    [InlineData("host:65536", null, 0)]
    [InlineData("host:-5", null, 0)]
    [InlineData("host:", null, 0)]
    [InlineData(":80", null, 0)]
    [InlineData("host", null, 0)]
    [InlineData("host:8o", null, 0)]
    [InlineData("", null, 0)]
    public void ServerAddressesNeedAHostAndAPortFrom1To65535(string text, string? host, int port)
    {
        // An unusable address gives null as a whole, never a host without a port. An IPv6 host is
        // written in brackets, which are dropped: "[::1]:65535" gives "::1".
        var r = Options.ParseServer(text);
        if (host == null) Assert.Null(r);
        else Assert.Equal((host, port), r);
    }

    [Fact]
    public void TheCommandLineTakesSpacedAndJoinedValuesAndFlags()
    {
        // "-1" follows --frames as its value although it starts with a dash. The renderer is not
        // given, so the "auto" expected below is its default.
        var o = Options.Parse(["--zoom", "3", "--server=127.0.0.1:9", "--headless", "--frames", "-1", "--log-level=debug", "--replay-fast"], out var error, out var shown);
        Assert.Null(error);
        Assert.Null(shown);
        Assert.Equal((3, "127.0.0.1:9", true, -1, "debug", true, "auto"), (o!.Zoom, o.Server, o.Headless, o.Frames, o.LogLevel, o.ReplayFast, o.Renderer));
        // Help is no error: Parse returns null and hands the text out through shown. Had it
        // returned options, the empty string would fail the check.
        Assert.Contains("--data-dir", Options.Parse(["--help"], out _, out shown) == null ? shown : "", StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("unknown option --zom", "--zom", "3")]
    [InlineData("--zoom takes a whole number", "--zoom", "two")]
    [InlineData("--script needs a value", "--script")]
    [InlineData("--headless takes no value", "--headless=yes")]
    public void A_command_line_that_cannot_be_read_says_why(string why, params string[] args)
    {
        // Only the start of the message is compared, so more text may follow the reason.
        Assert.Null(Options.Parse(args, out var error, out _));
        Assert.StartsWith(why, error, StringComparison.Ordinal);
    }
}

[Collection("ClientStatics")]
public class DesktopCommandLineTests
{
    [Theory]
    [InlineData("--zoom", "9")]
    [InlineData("--server", "nowhere")]
    [InlineData("--log-level", "loud")]
    [InlineData("--frames", "-1")]
    [InlineData("--script", "/nonexistent/sen-script.txt")]
    [InlineData("--zoom", "two")]
    [InlineData("--no-such-option", "1")]
    public void BadOptionsEndWithCode2BeforeAnythingStarts(string option, string value)
    {
        // Some of these pairs parse without error, such as --frames -1, so Main has to refuse them
        // itself before it starts.
        Assert.Equal(2, Program.Main([option, value]));
    }

    [Fact]
    public void ABadScriptLineIsReportedWithItsNumber()
    {
        var f = Path.Combine(Path.GetTempPath(), "sen-bad-" + Guid.NewGuid().ToString("N") + ".txt");
        // The first step is valid and the second is not, so the reported number shows that lines
        // are counted from 1.
        File.WriteAllText(f, "wait 10\nfly 3\n");
        var err = new StringWriter();
        var old = Console.Error;
        // The error stream is shared by the whole process, so the old one is put back in the
        // finally.
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(["--script", f]));
        }
        finally
        {
            Console.SetError(old);
            File.Delete(f);
        }
        Assert.Contains("line 2: unknown step \"fly\"", err.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AServerOnTheCommandLineIsConnectedAtOnceEvenOnAFirstStart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sen-direct-" + Guid.NewGuid().ToString("N"));
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Accepting begins before Main is called, because Main returns only after its 150 frames.
        var accepted = listener.AcceptTcpClientAsync();
        try
        {
            // a fresh data directory: without --server this start shows the server chooser and connects nowhere
            Assert.Equal(0, Program.Main(["--headless", "--data-dir", dir, "--server", "127.0.0.1:" + port, "--frames", "150"]));
            Assert.True(accepted.Wait(TimeSpan.FromSeconds(5)), "the client connected to the --server address");
            Assert.IsNotType<ServerScr>(GameCanvas.currentScreen);
        }
        finally
        {
            listener.Stop();
            // Result is read only when a client was accepted; on an accept that ended with the
            // listener it would throw and hide the test's own failure.
            if (accepted.IsCompletedSuccessfully) accepted.Result.Dispose();
            ShellReset.All();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
