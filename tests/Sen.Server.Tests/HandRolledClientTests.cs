/*
 * Speaks the protocol over a bare socket, so a mistake shared by the server and the project's own
 * client code would still show. RawClient does the handshake, masking and framing; the test then
 * walks the login in order: guest name, versions, the four data sets, character creation, first
 * map and a chat line. Handshake must come first, because every later byte in both directions is
 * masked with the key it sets. Reads must also stay in step, as one skipped byte would shift the
 * key for all that follow.
 */
using System.Net.Sockets;
using System.Text;

namespace Sen.Server.Tests;

/// <summary>
/// A client written from the wire rules alone, sharing no code with the server's codecs: key request in clear,
/// running-XOR key, one masking cursor per direction, 2-byte lengths up, 3-byte lengths for the big commands
/// down. It logs in as a guest, takes the templates and reaches a map with exits.
/// </summary>
public class HandRolledClientTests
{
    private sealed class RawClient(NetworkStream s)
    {
        private byte[] _key = [];
        /// <summary>
        /// Reading and writing move through the key separately, so traffic one way does not disturb
        /// the other.
        /// </summary>
        private int _r, _w;

        private byte ReadByte(bool masked)
        {
            int b = s.ReadByte();
            if (b < 0) throw new IOException("closed");
            if (!masked) return (byte)b;
            var v = (byte)(b ^ _key[_r]);
            _r = (_r + 1) % _key.Length;
            return v;
        }

        public void Handshake()
        {
            s.Write([0xE5, 0x00, 0x00]);
            Assert.Equal(0xE5, ReadByte(false));
            int len = ReadByte(false) << 8 | ReadByte(false);
            var p = new byte[len];
            for (int i = 0; i < len; i++) p[i] = ReadByte(false);
            int k = p[0];
            // A zero length would leave no key and make the cursor's modulo divide by zero.
            Assert.InRange(k, 1, 127);
            _key = p[1..(1 + k)];
            // Each byte is XORed with the already decoded one before it: 5, 3, 6 becomes 5, 6, 0.
            for (int i = 0; i < k - 1; i++) _key[i + 1] ^= _key[i];
        }

        public void Send(int cmd, byte[] payload)
        {
            var f = new byte[3 + payload.Length];
            f[0] = (byte)cmd;
            f[1] = (byte)(payload.Length >> 8);
            f[2] = (byte)payload.Length;
            payload.CopyTo(f, 3);
            // The mask covers the three header bytes as well; the length in them counts the
            // payload alone.
            for (int i = 0; i < f.Length; i++)
            {
                f[i] ^= _key[_w];
                _w = (_w + 1) % _key.Length;
            }
            s.Write(f);
        }

        public (int Cmd, byte[] Payload) Read()
        {
            int cmd = (sbyte)ReadByte(true);
            int len;
            // These commands carry a three-byte length, low byte first, each byte stored less 128.
            // A length of 1000 arrives as 104, -125, -128: 232 + 3 * 256 + 0.
            if (cmd is -87 or -74 or -67 or -66 or -32 or 11 or 66)
            {
                int a = (sbyte)ReadByte(true), b = (sbyte)ReadByte(true), c = (sbyte)ReadByte(true);
                len = (a + 128) + (b + 128) * 256 + (c + 128) * 65536;
            }
            else
            {
                len = ReadByte(true) << 8 | ReadByte(true);
            }
            var p = new byte[len];
            for (int i = 0; i < len; i++) p[i] = ReadByte(true);
            return (cmd, p);
        }

        public (int Cmd, byte[] Payload) ReadUntil(Func<int, byte[], bool> match)
        {
            // Frames that do not match are dropped, so calls must follow the order the server
            // answers in. A closed connection or the read timeout ends the wait with an exception.
            while (true)
            {
                var f = Read();
                if (match(f.Cmd, f.Payload)) return f;
            }
        }
    }

    private static byte[] Utf(string s)
    {
        // The prefix counts encoded bytes, not characters, which matters for accented text.
        var b = Encoding.UTF8.GetBytes(s);
        return [(byte)(b.Length >> 8), (byte)b.Length, .. b];
    }

    private static string ReadUtf(byte[] p, ref int at)
    {
        int n = p[at] << 8 | p[at + 1];
        var s = Encoding.UTF8.GetString(p, at + 2, n);
        at += 2 + n;
        return s;
    }

    [Fact]
    public async Task A_client_built_from_the_wire_rules_alone_plays_through_to_a_map_with_exits()
    {
        await using var srv = new TestServer(new ServerOptions { World = Worlds.Default() });
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", srv.Server.Port);
        var st = tcp.GetStream();
        st.ReadTimeout = 10000;
        var c = new RawClient(st);
        c.Handshake();

        c.Send(-101, [.. Utf(""), 1]);
        var g = c.ReadUntil((cmd, _) => cmd == -101).Payload;
        int at = 0;
        var guest = ReadUtf(g, ref at);
        c.Send(-29, [0, .. Utf(guest), .. Utf(""), .. Utf("4.8.25"), 1]);
        var ver = c.ReadUntil((cmd, p) => cmd == -28 && p[0] == 4).Payload;
        Assert.True((sbyte)ver[2] > 3);   // map templates with 64-bit monster HP

        c.Send(-87, []);
        c.Send(-28, [6]);
        c.Send(-28, [7]);
        c.Send(-28, [8]);
        bool data = false, map = false, skill = false, item = false;
        // The four answers may come in any order, mixed with other frames; each counts once its
        // version byte equals the one announced in the version frame.
        while (!(data && map && skill && item))
        {
            var (cmd, p) = c.Read();
            if (cmd == -87) data = p[0] == ver[1] && p.Length > 1 + 6 * 4;
            if (cmd == -28 && p[0] == 6) map = p[1] == ver[2];
            if (cmd == -28 && p[0] == 7) skill = p[1] == ver[3];
            if (cmd == -28 && p[0] == 8 && p[2] == 2) item = p[1] == ver[4];
        }
        c.Send(-28, [13]);
        c.Send(-38, []);
        c.ReadUntil((cmd, _) => cmd == 2);
        c.Send(-28, [2, .. Utf("TayLam1"), 0, 1]);
        var me = c.ReadUntil((cmd, p) => cmd == -30 && p[0] == 0).Payload;
        int charId = me[1] << 24 | me[2] << 16 | me[3] << 8 | me[4];
        Assert.True(charId > 0);
        var mi = c.ReadUntil((cmd, _) => cmd == -24).Payload;
        // Skips the map id and four more bytes to reach the name.
        at = 5;
        var name = ReadUtf(mi, ref at);
        Assert.Equal(srv.Server.Game.World.Map(mi[0])!.Name, name);
        at += 1 + 4;   // zone, x, y
        Assert.True(mi[at] > 0, "the first map has exits");
        c.Send(-39, []);
        c.Send(44, Utf("xin chào"));
        var chat = c.ReadUntil((cmd, _) => cmd == 44).Payload;
        // The chat line comes back to its sender, led by the speaker's id with the high byte
        // first.
        Assert.Equal(charId, chat[0] << 24 | chat[1] << 16 | chat[2] << 8 | chat[3]);
    }
}
