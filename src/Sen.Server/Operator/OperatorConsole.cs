using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>
/// The operator's command channel: a listener of its own on 127.0.0.1 (never the game's address or port), plain
/// text lines, and a token the operator reads from a file only its owner may read. The first line of a connection
/// must be <c>token HEX</c>; every later line is one command answered by one line starting with "ok" or "error".
/// </summary>
public sealed class OperatorConsole : IAsyncDisposable
{
    public const string TokenFileName = "operator.token";
    private const int MaxLine = 512;

    private readonly GameServer _game;
    private readonly TcpListener _listener;
    private readonly byte[] _token;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accept;
    private readonly List<Task> _clients = [];
    private readonly Lock _gate = new();

    /// <summary>The console's port on 127.0.0.1.</summary>
    public int Port { get; }

    /// <summary>The file that holds the token.</summary>
    public string TokenPath { get; }

    private OperatorConsole(GameServer game, int port, string tokenPath, byte[] token)
    {
        _game = game;
        TokenPath = tokenPath;
        _token = token;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start(8);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Starts the console on 127.0.0.1:<paramref name="port"/> (0 picks a free port). The token is read from
    /// <paramref name="tokenPath"/>, or written there (owner read and write only) when the file does not exist.
    /// </summary>
    public static OperatorConsole Start(GameServer game, int port, string tokenPath)
    {
        var token = LoadOrCreateToken(tokenPath);
        var c = new OperatorConsole(game, port, tokenPath, token);
        Log.Info("[server] operator console on 127.0.0.1:" + c.Port + ", token in " + tokenPath);
        return c;
    }

    /// <summary>Reads the token, refusing a file that others than its owner can read; creates one when missing.</summary>
    public static byte[] LoadOrCreateToken(string path)
    {
        if (!File.Exists(path))
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var text = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            var opts = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) opts.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(path, opts))
            using (var w = new StreamWriter(f))
                w.WriteLine(text);
        }
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(path);
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;
            if ((mode & others) != 0)
                throw new UnauthorizedAccessException("the operator token " + path + " can be read or written by others; allow its owner only (chmod 600)");
        }
        var hex = File.ReadAllText(path).Trim();
        if (hex.Length < 32) throw new InvalidDataException("the operator token in " + path + " is shorter than 32 characters");
        return Encoding.UTF8.GetBytes(hex);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
            {
                if (_stop.IsCancellationRequested) return;
                await Task.Delay(50).ConfigureAwait(false);
                continue;
            }
            var t = Task.Run(() => Serve(client));
            lock (_gate)
            {
                _clients.RemoveAll(c => c.IsCompleted);
                _clients.Add(t);
            }
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        client.NoDelay = true;
        var remote = client.Client.RemoteEndPoint as IPEndPoint;
        // Bound to 127.0.0.1 already; a peer from elsewhere would mean a broken network stack: refuse it anyway.
        if (remote == null || !IPAddress.IsLoopback(remote.Address)) return;
        var stream = client.GetStream();
        var reader = new StreamReader(stream, new UTF8Encoding(false));
        var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        try
        {
            using var first = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            first.CancelAfter(TimeSpan.FromSeconds(10));
            string? hello;
            try
            {
                hello = await ReadLine(reader, first.Token).ConfigureAwait(false);
            }
            catch (InvalidDataException)
            {
                hello = null;
            }
            if (hello == null || !hello.StartsWith("token ", StringComparison.Ordinal)
                || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(hello[6..].Trim()), _token))
            {
                Log.Warn("[server] operator console: connection refused (bad token)");
                // Slow down guessing.
                await Task.Delay(500, _stop.Token).ConfigureAwait(false);
                await writer.WriteLineAsync("error bad token").ConfigureAwait(false);
                return;
            }
            await writer.WriteLineAsync("ok " + _game.World.Name).ConfigureAwait(false);
            while (!_stop.IsCancellationRequested)
            {
                var line = await ReadLine(reader, _stop.Token).ConfigureAwait(false);
                if (line == null) return;
                line = line.Trim();
                if (line.Length == 0) continue;
                if (line is "quit" or "exit") return;
                string answer;
                try
                {
                    answer = OperatorCommands.Run(_game, line);
                }
                catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
                {
                    answer = "error " + e.Message;
                }
                // Commands change game state: every one is in the log, the token never is.
                Log.Info("[server] operator: " + line + " -> " + answer);
                await writer.WriteLineAsync(answer.Replace('\n', ' ')).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidDataException)
        {
        }
    }

    /// <summary>One line of at most <see cref="MaxLine"/> characters; a longer one ends the connection.</summary>
    private static async Task<string?> ReadLine(StreamReader r, CancellationToken ct)
    {
        var sb = new StringBuilder();
        var buf = new char[1];
        while (true)
        {
            int n = await r.ReadAsync(buf, ct).ConfigureAwait(false);
            if (n == 0) return sb.Length > 0 ? sb.ToString() : null;
            if (buf[0] == '\n') return sb.ToString().TrimEnd('\r');
            // Anything but text (a game client's handshake, say) ends the exchange at once.
            if ((char.IsControl(buf[0]) && buf[0] is not '\r' and not '\t') || buf[0] == '\uFFFD') throw new InvalidDataException("not a line of text");
            if (sb.Length >= MaxLine) throw new IOException("line too long");
            sb.Append(buf[0]);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        try { await _accept.ConfigureAwait(false); } catch (OperationCanceledException) { }
        Task[] all;
        lock (_gate) all = [.. _clients];
        try { await Task.WhenAll(all).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false); }
        catch (TimeoutException) { }
        _stop.Dispose();
    }

    internal static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);
}
