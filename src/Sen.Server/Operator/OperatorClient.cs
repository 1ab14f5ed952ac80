using System.Net.Sockets;
using System.Text;

namespace Sen.Server;

/// <summary>A client of the operator console (tests, benchmarks and scripts drive the server with it).</summary>
public sealed class OperatorClient : IAsyncDisposable
{
    private readonly TcpClient _tcp = new();
    private StreamReader? _reader;
    private StreamWriter? _writer;

    /// <summary>Connects to 127.0.0.1:<paramref name="port"/> and presents the token; throws when it is refused.</summary>
    public static async Task<OperatorClient> ConnectAsync(int port, string token, TimeSpan timeout)
    {
        var c = new OperatorClient();
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            await c._tcp.ConnectAsync("127.0.0.1", port, cts.Token).ConfigureAwait(false);
            c._tcp.NoDelay = true;
            var s = c._tcp.GetStream();
            c._reader = new StreamReader(s, new UTF8Encoding(false));
            c._writer = new StreamWriter(s, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            var hello = await c.CommandAsync("token " + token.Trim(), timeout).ConfigureAwait(false);
            if (!hello.StartsWith("ok", StringComparison.Ordinal)) throw new UnauthorizedAccessException("operator console: " + hello);
            return c;
        }
        catch
        {
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Sends one command line and returns the answer line.</summary>
    public async Task<string> CommandAsync(string line, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        await _writer!.WriteLineAsync(line.AsMemory(), cts.Token).ConfigureAwait(false);
        var answer = await _reader!.ReadLineAsync(cts.Token).ConfigureAwait(false);
        return answer ?? throw new IOException("operator console closed the connection");
    }

    public ValueTask DisposeAsync()
    {
        _tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}
