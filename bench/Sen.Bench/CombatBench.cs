/*
 * Times a client frame in a crowded fight, then the server's combat code. Run reads the arguments,
 * calls ClientFight and, unless told to stay with the client, ServerRules and ServerZone.
 * ClientFight works on GameScr's static lists, so the paint tables and the extra players and
 * monsters go in before the first Fight; each measured frame is one Fight, then one scene frame.
 * ServerRules calls the rules in a plain loop, while ServerZone logs a bot in to a local server
 * and runs its loop inside the bot's zone.
 */
using System.Diagnostics;
using System.Net;
using Sen.Client;
using Sen.Content;
using Sen.Server;
using Sen.Server.Bots;
using Char = Sen.Client.Char;

namespace Sen.Bench;

/// <summary>
/// `combat` command: the busy map of the world bench (×N with <c>--scale N</c>) in a fight: every tick each idle
/// player starts a skill on a monster (strikes, bolts and fireballs, AoE waves), hits land with effects, damage
/// texts rise and HP messages arrive; the client's tick + paint median and p99 and the bytes allocated per frame.
/// Then the server: blows resolved per second by the rules alone and through a zone (checks, damage, messages).
/// </summary>
public static class CombatFigures
{
    /// <summary>
    /// C# refuses a direct cast from byte[] to sbyte[], but the runtime allows it through Array;
    /// the cast copies nothing.
    /// </summary>
    private static myReader R(byte[] b) => new((sbyte[])(Array)b);

    public static void Run(string[] args)
    {
        // A bare number sets the frame count and the last one wins. The value after --scale is
        // stepped over, so "500 --scale 3" measures 500 frames at scale 3.
        int frames = 2000, scale = 1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--scale" && i + 1 < args.Length) scale = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--no-texts") texts = false;
            else if (args[i] == "--no-skills") skills = false;
            else if (args[i] == "--client") serverToo = false;
            else if (int.TryParse(args[i], out var n)) frames = n;
        }
        ClientFight(frames, scale);
        if (!serverToo) return;
        ServerRules();
        ServerZone().GetAwaiter().GetResult();
    }

    private static bool texts = true, skills = true, serverToo = true;

    private static void ClientFight(int frames, int scale)
    {
        var scene = new WorldScene();
        var blobs = Blobs.DataBlobs();
        GameScr.darts = TemplateReader.ReadDarts(R(blobs[0]));
        GameScr.arrs = TemplateReader.ReadArrows(R(blobs[1]));
        GameScr.efs = TemplateReader.ReadEffects(R(blobs[2]));
        GameScr.sks = TemplateReader.ReadSkillPaints(R(blobs[5]), 0);
        var rnd = new Random(9);
        // ×scale: more players and monsters copied around the same place
        int players = GameScr.vCharInMap.Count, mobs = GameScr.vMob.Count;
        // Both counts were taken before any copy, so only the originals are copied, scale - 1
        // times each: at scale 3, original 4 gets the ids 1004 and 2004.
        for (int k = 1; k < scale; k++)
        {
            for (int i = 0; i < players; i++)
            {
                var o = GameScr.vCharInMap[i];
                GameScr.vCharInMap.Add(new Char
                {
                    charID = 1000 * k + i, cName = o.cName, cx = o.cx + rnd.Next(-40, 40), cy = o.cy, statusMe = Char.A_STAND,
                    head = o.head, body = o.body, leg = o.leg, cHP = 50, cHPFull = 100, cgender = o.cgender,
                });
            }
            // The list's length serves as the new monster's number, and copying ends at 255: from
            // 100 originals the second round adds only 55.
            for (int i = 0; i < mobs && GameScr.vMob.Count < 255; i++)
            {
                var m = GameScr.vMob[i];
                GameScr.vMob.Add(new Mob(GameScr.vMob.Count, false, false, false, false, false, m.templateId, 0, 80, m.level, 100, (short)(m.x + rnd.Next(-30, 30)), (short)m.y, Mob.MA_STANDWAIT, 0));
            }
        }
        var skillIds = Sen.Content.Skills.FirstSkillIds.SelectMany(r => r.Where((_, k) => k != 3)).ToArray();
        void Fight()
        {
            foreach (var c in GameScr.vCharInMap)
            {
                // A player still showing a skill or with a dart in flight is left alone, so a new
                // skill starts only after the last one has ended.
                if (!skills || c.skillPaint != null || c.dart != null) continue;
                // the nearest few monsters are the targets, as the server's attack messages name them
                var m = GameScr.vMob[rnd.Next(GameScr.vMob.Count)];
                // The target is one random monster from the whole list. A player who draws one
                // below MA_STANDWAIT sits this tick out.
                if (m.status < Mob.MA_STANDWAIT) continue;
                c.mobFocus = m;
                c.attMobs = [m];
                c.setSkillPaint(GameScr.sksAt(skillIds[rnd.Next(skillIds.Length)] + rnd.Next(7)), Skill.ATT_STAND);
            }
            // a handful of HP messages a tick: texts rise, bars change, now and then one dies and comes back
            for (int i = 0; i < 4; i++)
            {
                var m = GameScr.vMob[rnd.Next(GameScr.vMob.Count)];
                if (m.status < Mob.MA_STANDWAIT) continue;
                long d = rnd.Next(1, 30);
                m.applyServerHp(m.hp - d, m.maxHp);
                m.setInjure();
                // Without texts the one-in-eight draw for FATAL is skipped too, so later random
                // picks differ from those of a run with texts.
                if (texts) GameScr.startFlyText("-" + d, m.x, m.y - m.h, 0, -2, rnd.Next(8) == 0 ? mFont.FATAL : mFont.ORANGE);
                if (m.hp <= 0) m.startDie();
            }
            foreach (var m in GameScr.vMob)
                if (m.status == Mob.MA_INHELL) m.revive(m.maxHp);
        }
        for (int i = 0; i < 300; i++)
        {
            Fight();
            scene.Frame();
        }
        var times = new double[frames];
        // Counts this thread's allocations only. The times array is allocated beforehand to stay
        // out of the figure, but what Fight allocates, such as target arrays and text strings, is
        // in it.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            Fight();
            scene.Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // Sorting turns a percentile into an index: with 2000 frames the median is entry 1000 and
        // p99 entry 1980.
        Array.Sort(times);
        int animating = GameScr.vCharInMap.Count(c => c.skillPaint != null);
        Console.WriteLine($"combat frame (tick + paint, {GameScr.vCharInMap.Count} players fighting, {GameScr.vMob.Count} monsters, zoom 2): " +
            $"median {times[frames / 2]:F3} ms, p99 {times[frames * 99 / 100]:F3} ms, {bytes / frames} bytes/frame over {frames} frames; " +
            $"{animating} animating at the end, {Effect2.vEffect2.Count} effects live");
    }

    private static void ServerRules()
    {
        var rng = new Random(1);
        var skill = CombatRules.SkillsOf(Worlds.Default())[0];
        short[] known = [0];
        const int n = 5_000_000;
        long sum = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            if (CombatRules.CheckUse(skill, known, long.MinValue, i, 100, 100, 10) != null) continue;
            if (!CombatRules.MobInReach(skill, 300, 200, 320 + (i & 31), 200, 320, 200, 40)) continue;
            // The low bits of i vary the input cheaply, 120 to 183 here and 320 to 351 in the
            // reach check. The sum is printed below, so the JIT cannot drop the calls as unused.
            sum += CombatRules.Resolve(120 + (i & 63), 10, 5, 150, 4, 9, rng).Damage;
        }
        double s = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"server rules (check, reach, resolve): {n / s / 1e6:F2} M blows/s ({sum % 7})");
    }

    private static async System.Threading.Tasks.Task ServerZone()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sen-combat-bench-" + Guid.NewGuid().ToString("N"));
        var tank = new MobRules(long.MaxValue / 4, 0, 0, 0, 0, false, 30, 1000, false, 0, 100, 60_000, 1);
        await using var server = LocalServer.Start(IPAddress.Loopback, 0, dir,
            new ServerOptions { World = ServerWorld.CreateTiny(id => id == 0 ? tank : null), OpenSecondSession = false });
        await using var bot = new BotClient();
        await bot.ConnectAsync("127.0.0.1", server.Port);
        await bot.LoginGuestAsync(TimeSpan.FromSeconds(10));
        await bot.FetchTemplatesAsync(TimeSpan.FromSeconds(10));
        var map = await bot.EnterGameAsync("Bench01", 0, TimeSpan.FromSeconds(10));
        bot.SendMove(320, map.Y);
        // SendMove awaits no answer, so this pause gives the server time to apply the move before
        // the blows start.
        await System.Threading.Tasks.Task.Delay(300);
        var zone = server.Game.Zones.Find(map.MapId, map.Zone)!;
        int id = bot.CharId;
        const int n = 200_000;
        List<int> target = [0];
        // The whole loop runs as one request inside the zone and the stopwatch starts there, so
        // the wait for the zone to take it up is not counted.
        var seconds = await zone.Ask(z =>
        {
            var p = z.Find(id)!;
            var st = ZoneCombat.StateOf(p);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++)
            {
                // Forgetting the last use and refilling MP and stamina before each blow keeps
                // cooldown and cost from refusing it.
                st.LastUse.Clear();
                p.Stats.Mp = p.Stats.MpFull;
                p.Stats.Stamina = p.Stats.MaxStamina;
                ZoneCombat.AttackMobs(z, p, target);
            }
            return sw.Elapsed.TotalSeconds;
        });
        Console.WriteLine($"server zone (a report checked, resolved, applied and broadcast to one watcher): {n / seconds / 1e3:F0} k blows/s");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
