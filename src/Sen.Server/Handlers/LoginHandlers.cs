/*
 * Takes a connection from its first description to a character standing in a zone. Login or
 * Register hands password work to the hashing pool and holds the connection's later frames until
 * the answer is out; CompleteLogin then binds the account and sends the data versions. The client
 * replies with an empty FINISH_UPDATE, or CLIENT_OK starts a timer, and SendCharacters sends the
 * list once. A choice or a creation ends in Enter, which loads the character and passes it to its
 * zone. Phase guards this order, and code that resumes on another thread takes _gate before
 * touching session state.
 */
using System.Text;
using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>Login, registration, the client's description and the character list, choice and creation.</summary>
public sealed partial class ClientSession
{
    internal static void RegisterLogin(CommandRegistrar t)
    {
        // C# evaluates arguments from left to right, so the order of the reads here is the order
        // of the fields in the message. The same holds for CREATE_PLAYER below.
        t.Add(CommandFamily.NotLogin, Cmd.LOGIN, "LOGIN", Gate.BeforeLogin, static (s, r) => s.Login(r.readUTF(), r.readUTF(), r.readUTF(), r.readSByte()), mainSessionOnly: true);
        // Gated inside: a guest logged in on this connection may register itself.
        t.Add(CommandFamily.NotLogin, Cmd.REGISTER, "REGISTER", Gate.Always, static (s, r) => s.Register(r), mainSessionOnly: true);
        t.Add(CommandFamily.NotLogin, Cmd.CLIENT_INFO, "CLIENT_INFO", Gate.Always, static (s, r) => s.ClientInfo(r));
        t.Add(Cmd.LOGIN2, "LOGIN2", Gate.BeforeLogin, static (s, r) => s.Login2(r), mainSessionOnly: true);
        t.Add(Cmd.FINISH_UPDATE, "FINISH_UPDATE", Gate.Always, static (s, r) => s.FinishUpdate(r), mainSessionOnly: true);
        t.Add(CommandFamily.NotMap, Cmd.CLIENT_OK, "CLIENT_OK", Gate.Always, static (s, _) => s.ClientOk());
        t.Add(CommandFamily.NotMap, Cmd.CREATE_PLAYER, "CREATE_PLAYER", Gate.CharacterChoice, static (s, r) => s.CreatePlayer(r.readUTF(), r.readSByte(), r.readSByte()), mainSessionOnly: true);
        t.Add(CommandFamily.NotMap, Cmd.SELECT_PLAYER, "SELECT_PLAYER", Gate.CharacterChoice, static (s, r) => s.SelectPlayer(r.readUTF()), mainSessionOnly: true);
    }

    /// <summary>Choosing by name: the older form of the character choice.</summary>
    private void SelectPlayer(string name)
    {
        name = name.Trim();
        // Searches only the list loaded for this account, so a name belonging to another account
        // is simply not found.
        var row = _chars.FirstOrDefault(c => string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase));
        if (row == null) Refuse(Texts.NoSuchCharacter);
        else Enter(row);
    }

    /// <summary>
    /// Creates a guest account and returns its name. It doesn't log the guest in: the client has to
    /// send LOGIN with type 1 and that name.
    /// </summary>
    private void Login2(myReader r)
    {
        r.readUTF();
        if (r.available() > 0) r.readSByte();
        // Counted before the address limit is asked, so refused attempts count too. The third
        // request on a connection throws.
        if (++_guestRequests > 2) throw Violation("too many guest accounts asked");
        if (!_server.NewAccounts.TakeGuest(_conn.Address))
        {
            Log.Info("[server] connection " + _conn.Id + ": new guest account refused (too many from " + _conn.Address + " or in all)");
            Refuse(Texts.TooManyNewAccounts);
            return;
        }
        var guest = _server.Database.CreateGuest();
        Log.Info("[server] connection " + _conn.Id + ": new guest account " + guest.Id);
        Send(Cmd.LOGIN2, Wire.Utf(guest.Username));
    }

    private void Login(string user, string pass, string version, int type)
    {
        // Trimmed and lowercased as in Register, so "  Anna " and "anna" name the same account.
        user = user.Trim().ToLowerInvariant();
        if (type == 1)
        {
            // A guest is found by name alone, without a password. An empty name skips the database
            // and is refused like an unknown guest.
            CompleteLogin(user.Length > 0 ? _server.Database.FindGuest(user) : null, type, version);
            return;
        }
        if (type != 0) throw Violation("login type " + type);
        // Input that can't belong to an account costs no hashing, but it is still reported to the
        // throttle and counts as a failed login.
        if (!Rules.IsValidAccountName(user) || pass.Length is 0 or > 64)
        {
            _server.Logins.FailedWithoutCheck(_conn.Address);
            CompleteLogin(null, type, version);
            return;
        }
        // The throttle answers in one of three ways: busy, refused for a time, or allowed,
        // possibly after a delay. Only an allowed turn goes on to CheckPasswordAsync, which has to
        // close it with Finish or Cancel.
        var turn = _server.Logins.Begin(user, _conn.Address);
        if (turn.Busy)
        {
            Log.Info("[server] connection " + _conn.Id + ": login refused (checks from " + _conn.Address + " already under way)");
            Refuse(Texts.Busy);
            CountFailedLogin();
            return;
        }
        if (!turn.Allowed)
        {
            // Rounded up so the player is not told to come back too early: 2.1 seconds are shown
            // as 3.
            int seconds = (int)Math.Ceiling(turn.Wait.TotalSeconds);
            Log.Info("[server] connection " + _conn.Id + ": login refused (" + (turn.Locked ? "account locked" : "too many failures") + ", " + seconds + " s to wait)");
            Refuse(turn.Locked ? Texts.AccountLocked(seconds) : Texts.TooManyFailures(seconds));
            CountFailedLogin();
            return;
        }
        // The password is checked on the hashing pool after the delay the throttle asked for; the connection's
        // later frames wait, so the client sees the answers in order.
        _conn.HoldFramesUntil(CheckPasswordAsync(turn, user, pass, version));
    }

    private async Task CheckPasswordAsync(LoginThrottle.Decision turn, string user, string pass, string version)
    {
        // An asynchronous delay, so a waiting login occupies no thread.
        if (turn.Wait > TimeSpan.Zero) await Task.Delay(turn.Wait).ConfigureAwait(false);
        // Null when the connection closed during the delay or the pool would not take the work.
        // Both count as "not checked", not as a wrong password.
        var check = _conn.IsClosed ? null : _server.Hashes.TryRun(() => _server.Database.CheckPassword(user, pass), urgent: turn.Known);
        Account? acc = null;
        bool done = false;
        if (check != null)
        {
            try
            {
                acc = await check.ConfigureAwait(false);
                // Tells a finished check from one that never ran: acc is null for a wrong password
                // as well, so it can't serve for this.
                done = true;
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException or InvalidOperationException)
            {
                Log.Warn("[server] connection " + _conn.Id + ": password check failed: " + e.Message);
            }
        }
        // Finish records whether the password was right; Cancel gives the turn back without a
        // verdict, so a full queue or a database error is not held against the account.
        if (done) _server.Logins.Finish(turn, user, _conn.Address, acc != null);
        else _server.Logins.Cancel(turn);
        AnswerPasswordCheck(done, acc, version);
    }

    private void AnswerPasswordCheck(bool done, Account? acc, string version)
    {
        // This runs after an await, when the session may already have ended; the lock and the test
        // keep a late answer from logging in a dead connection.
        lock (_gate)
        {
            if (_cleanedUp || _conn.IsClosed) return;
            if (!done)
            {
                Log.Info("[server] connection " + _conn.Id + ": login refused (password checks are queued to the limit)");
                Refuse(Texts.Busy);
                return;
            }
            CompleteLogin(acc, 0, version);
        }
    }

    private void CountFailedLogin()
    {
        // The fifth failure closes the connection, allowing up to half a second for the refusal to
        // be sent. Register raises the same counter.
        if (++_failedLogins >= 5) _ = _conn.FlushAndCloseAsync("too many failed logins", TimeSpan.FromMilliseconds(500));
    }

    /// <summary>
    /// Common end of guest and password logins. A null account means refused; otherwise the session
    /// takes the account over, loads its characters and moves to LoggedIn.
    /// </summary>
    private void CompleteLogin(Account? acc, int type, string version)
    {
        if (acc == null)
        {
            Log.Info("[server] connection " + _conn.Id + ": login refused (" + (type == 1 ? "guest" : "account") + ")");
            Refuse(type == 1 ? Texts.GuestUnknown : Texts.BadLogin);
            CountFailedLogin();
            return;
        }
        int wait = _server.LoginQueueWait(acc.Id);
        // The client is told how long to wait and the phase stays as it was, so it can send LOGIN
        // again on the same connection.
        if (wait > 0)
        {
            Send(Cmd.LOGIN_DE, Wire.Short(wait));
            return;
        }
        // Called before this session stores the account and reads its characters, so an earlier
        // session of the account is dealt with first.
        _server.TakeOver(acc.Id, this);
        _account = acc;
        _chars = _server.Database.Characters(acc.Id);
        Phase = SessionPhase.LoggedIn;
        _conn.MarkLoggedIn();
        Log.Info("[server] connection " + _conn.Id + ": account " + acc.Id + (acc.IsGuest ? " (guest)" : "") + " logged in, client " + Clip(version, 20));
        Send(Cmd.NOT_MAP, Wire.UpdateVersion(_server.World.Blobs));
    }

    /// <summary>
    /// The form holds a name and a password, then optionally a guest name and one more text that is
    /// ignored. With a guest name the logged-in guest is upgraded; without one a new account is
    /// made.
    /// </summary>
    private void Register(myReader r)
    {
        var user = r.readUTF().Trim().ToLowerInvariant();
        var pass = r.readUTF();
        string? guest = null;
        if (r.available() > 0)
        {
            guest = r.readUTF().Trim().ToLowerInvariant();
            if (r.available() > 0) r.readUTF();
        }
        Account? own = null;
        if (!string.IsNullOrEmpty(guest))
        {
            // The guest name is the guest's whole credential and may have leaked: only the guest logged in on this
            // very connection may turn itself into a registered account.
            if (_account is not { IsGuest: true } me || !string.Equals(me.Username, guest, StringComparison.Ordinal))
            {
                Log.Info("[server] connection " + _conn.Id + ": registration refused (it names a guest account not logged in here)");
                if (++_failedLogins > 10) throw Violation("too many registrations");
                AnswerRegister(Texts.GuestNotYours);
                return;
            }
            own = me;
        }
        else if (Phase != SessionPhase.Connected)
        {
            // Without a guest name, registering is allowed only before a login.
            throw Violation("REGISTER after a login");
        }
        // Each attempt counts once, successful or not, since the guest refusal above counts itself
        // and returns. The eleventh throws; failed logins share the counter.
        if (++_failedLogins > 10) throw Violation("too many registrations");
        // Malformed forms are answered before anything is charged or hashed.
        if (!Rules.IsValidAccountName(user))
        {
            AnswerRegister(Texts.BadAccountName);
            return;
        }
        if (!Rules.IsValidPassword(pass))
        {
            AnswerRegister(Texts.BadPassword);
            return;
        }
        if (!_server.NewAccounts.TakeRegistration(_conn.Address))
        {
            Log.Info("[server] connection " + _conn.Id + ": registration refused (too many from " + _conn.Address + " or in all)");
            AnswerRegister(Texts.TooManyNewAccounts);
            return;
        }
        // Runs on the hashing pool, and null means the queue is full. A non-null own makes the
        // database turn that guest into the registered account.
        var work = _server.Hashes.TryRun(() => _server.Database.Register(user, pass, own));
        if (work == null)
        {
            Log.Info("[server] connection " + _conn.Id + ": registration refused (password work queued to the limit)");
            AnswerRegister(Texts.Busy);
            return;
        }
        _conn.HoldFramesUntil(FinishRegisterAsync(work, user, own));
    }

    private async Task FinishRegisterAsync(Task<StoreRefusal> work, string user, Account? own)
    {
        // Stays null if the work throws one of the errors caught below; AnswerRegistered reports
        // that as busy.
        StoreRefusal? res = null;
        try
        {
            res = await work.ConfigureAwait(false);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException or InvalidOperationException)
        {
            Log.Warn("[server] connection " + _conn.Id + ": registration failed: " + e.Message);
        }
        AnswerRegistered(res, user, own);
    }

    private void AnswerRegistered(StoreRefusal? res, string user, Account? own)
    {
        // Resumed after an await, so the session is checked again under the lock before anything
        // is changed or sent.
        lock (_gate)
        {
            if (_cleanedUp || _conn.IsClosed) return;
            // A new account is not logged in by this: Phase and _account stay as they are, and the
            // client still has to send LOGIN. For an upgraded guest the id stays the same, so the
            // loaded characters remain valid.
            if (res == StoreRefusal.None)
            {
                Log.Info("[server] connection " + _conn.Id + ": account registered" + (own == null ? "" : " from its guest account " + own.Id));
                // The upgraded guest is this session's account from now on, under its new name.
                if (own != null) _account = new Account(own.Id, user, false);
                AnswerRegister(null);
                return;
            }
            AnswerRegister(res switch
            {
                null => Texts.Busy,
                StoreRefusal.NameTaken => Texts.AccountTaken,
                StoreRefusal.BadName => Texts.BadAccountName,
                _ => Texts.BadPassword,
            });
        }
    }

    /// <summary>The registration answer: success (null) or the refusal text.</summary>
    private void AnswerRegister(string? refusal)
    {
        var w = new myWriter(64);
        w.writeBoolean(refusal == null);
        if (refusal != null) w.writeUTF(refusal);
        Send(Cmd.REGISTER, w.getData());
    }

    /// <summary>
    /// One command with two meanings: empty, it says the client's templates are up to date; with an
    /// id, it chooses a character.
    /// </summary>
    private void FinishUpdate(myReader r)
    {
        if (r.available() == 0)
        {
            // The templates are current on the client: it is ready for its characters. A client that is
            // already past this point (or not logged in yet) gets nothing.
            if (Phase != SessionPhase.LoggedIn || _charListSent) return;
            SendCharacters();
            return;
        }
        int id = r.readInt();
        // Unlike the empty form, a choice in the wrong phase is a Violation. It also stops a
        // second choice once the character is in the game.
        if (Phase != SessionPhase.LoggedIn) throw Violation("character choice out of place");
        var row = _chars.FirstOrDefault(c => c.Id == id);
        if (row == null)
        {
            Refuse(Texts.NoSuchCharacter);
            return;
        }
        Enter(row);
    }

    /// <summary>How long after CLIENT_OK the character list goes out even without FINISH_UPDATE.</summary>
    internal static TimeSpan CharacterListGrace = TimeSpan.FromSeconds(2);

    private void ClientOk()
    {
        // Nothing to schedule for a second connection, outside the LoggedIn phase, or when the
        // list has already gone out.
        if (_isSecond || Phase != SessionPhase.LoggedIn || _charListSent) return;
        // A client that is not on its login screen never sends the empty FINISH_UPDATE; it still gets its
        // characters, a little later.
        _ = Task.Delay(CharacterListGrace).ContinueWith(_ =>
        {
            lock (_gate)
            {
                // Everything is tested again, because during the delay the client may have sent
                // FINISH_UPDATE, chosen a character or left.
                if (!_cleanedUp && !_conn.IsClosed && Phase == SessionPhase.LoggedIn && !_charListSent) SendCharacters();
            }
        }, TaskScheduler.Default);
    }

    private void SendCharacters()
    {
        // Set before sending, so of FINISH_UPDATE and the timer only the first sends the list. An
        // account without characters gets an empty CREATE_PLAYER instead.
        _charListSent = true;
        if (_chars.Count == 0) Send(Cmd.CREATE_PLAYER, null);
        else Send(Cmd.LOGIN, Wire.CharacterList(_chars, c =>
        {
            var w = _server.World;
            // The list shows each race's starter clothes, not what the character wears:
            // inventories are loaded only in Enter.
            var body = w.StarterKit?.Invoke(c.Gender).Body ?? [];
            return (w.HeadOf(c.Gender, c.Hair), w.PartOf(body, 0), w.PartOf(body, 1));
        }));
    }

    private void CreatePlayer(string name, int gender, int hair)
    {
        // Composes accents, so a letter typed with a separate combining mark and the same letter
        // as one character give the same name, which matters for the check on taken names.
        name = name.Trim().Normalize(NormalizationForm.FormC);
        // Must come before the calls below, which use the race to look up heads and the start map.
        if (gender is < 0 or > 2) throw Violation("race " + gender);
        hair = HairStyleOf(_server.World, gender, hair);
        int mapId = _server.World.StartMap(gender);
        var map = _server.World.Map(mapId)!;
        var (refusal, row) = _server.Database.CreateCharacter(_account!.Id, name, gender, hair, mapId, map.SpawnX, map.SpawnY);
        if (row == null)
        {
            Refuse(refusal switch
            {
                StoreRefusal.NameTaken => Texts.CharNameTaken,
                StoreRefusal.TooMany => Texts.TooManyCharacters,
                _ => Texts.BadCharName,
            });
            return;
        }
        Log.Info("[server] connection " + _conn.Id + ": character " + row.Id + " created");
        // Keeps the session's list in step with the database, then enters the game directly
        // without another choice.
        _chars.Add(row);
        Enter(row);
    }

    /// <summary>
    /// The hair style 0..2 of a creation request. The client sends the head id of the chosen style (one byte, so
    /// ids past 127 arrive negative); a plain style index is taken as it is; anything else gives style 0.
    /// </summary>
    internal static int HairStyleOf(ServerWorld world, int gender, int hair)
    {
        // Tested first, so the values 0 to 2 always mean a style, even if a head id had the same
        // number.
        if (hair is >= 0 and <= 2) return hair;
        // Both sides are cut to a signed byte before comparing: head 200 arrives as -56, and
        // (sbyte)200 is -56 too, so they match.
        for (int h = 0; h < 3; h++)
            if ((sbyte)world.HeadOf(gender, h) == (sbyte)hair) return h;
        return 0;
    }

    /// <summary>
    /// Builds the live player from the stored row, sends the client its state and hands the player
    /// over. The order matters: stats are filled before they are sent, and the zone gets the player
    /// last.
    /// </summary>
    private void Enter(CharacterRow row)
    {
        var world = _server.World;
        var map = world.Map(row.MapId) ?? world.Map(world.StartMap(row.Gender))!;
        int x = row.X, y = row.Y;
        // Stored coordinates are used only on the map they belong to and within its edges. A
        // replaced map or a position outside it gives the spawn point.
        if (map.Id != row.MapId || x < 0 || x > map.PixelWidth || y < 0 || y > map.PixelHeight)
        {
            x = map.SpawnX;
            y = map.SpawnY;
        }
        // A failed load ends here, before _link and Phase change, so the session stays at the
        // character choice.
        if (LoadForPlay(row) is not var (inv, stored)) return;
        (map, x, y, bool sentHome) = RegionGates.PlaceAtLogin(world, map, x, y, row.Gender, (stored.Quest ?? TaskProgress.New).TaskId);
        var view = new PlayerView
        {
            CharId = row.Id, Name = row.Name, Gender = row.Gender, Head = world.HeadOf(row.Gender, row.Hair),
            Body = WornPart(world, inv, Sen.Content.Items.Ao), Leg = WornPart(world, inv, Sen.Content.Items.Quan), X = x, Y = y,
            ClanId = _server.Social.ClanIdOf(row.Id),
        };
        // With no stored skills the race's starting skills are used, or an empty list if that race
        // has none defined.
        var skills = stored.Skills.Count > 0 ? stored.Skills : row.Gender < world.StartSkills.Count ? world.StartSkills[row.Gender] : [];
        // After the join is posted the character belongs to its zone; this session keeps only the link.
        var link = new PlayerLink(row.Id);
        var p = new Player { Link = link, Client = new ConnectionClient(_conn), Row = row, View = view, Inventory = inv, Skills = skills, MapId = map.Id };
        // Power is stored in two places and the higher value wins: 1200 and 1500 give 1500.
        p.Stats.FromStored(stored.Stats with { Power = Math.Max(stored.Stats.Power, stored.Row.Power) }, world, row.Gender, inv.Body);
        p.TreeAt = stored.Stats.TreeAt;
        p.RewardsTaken = stored.Stats.RewardsTaken;
        _link = link;
        Phase = SessionPhase.InGame;
        // Saved at once if the stored record says the starter kit had not been given, rather than
        // at some later save.
        if (!stored.KitGiven) Saved(_server, p);
        _server.Social.ReturnUndelivered(p);
        Send(Cmd.SUB_COMMAND, Wire.MeLoadAll(row, p.ViewNow(), p.Stats, skills, inv));
        Send(Cmd.ME_LOAD_POINT, Wire.MeLoadPoint(p.Stats));
        Send(Cmd.MAXSTAMINA, Wire.Short(p.Stats.MaxStamina));
        Send(Cmd.STAMINA, Wire.Short(p.Stats.Stamina));
        SendTask(p, stored.Quest);
        SendAutoPlay();
        EnterCompanions(p);
        if (!_tileSetSent)
        {
            // Sent once per connection.
            _tileSetSent = true;
            Send(Cmd.TILE_SET, _server.TileSetPayload);
            if (_server.World.DecorationTemplates is { } decor) Send(Cmd.ITEM_BACKGROUND, decor);
        }
        _server.Social.Arrive(this, row, view.Head, link);
        if (sentHome) Send(Cmd.SERVER_MESSAGE, Wire.Utf(RegionGates.SentHome));
        // Stays last: from here on the zone owns p, so code that reads or changes the player has
        // to come before this call.
        _server.Zones.Arrive(p, map, x, y);
    }

    /// <summary>
    /// Fields are read in wire order, and the unused ones must still be read to reach those behind
    /// them. A client may send this again, which updates the zoom.
    /// </summary>
    private void ClientInfo(myReader r)
    {
        r.readSByte();               // client type
        int zoom = r.readSByte();
        r.readBool();
        int w = r.readInt();
        int h = r.readInt();
        r.readBool();
        r.readBool();
        var client = r.readUTF();
        if (r.available() >= 2)
        {
            // The optional blob is skipped unread. Its length is checked against the bytes left,
            // so a claim of 500 with 20 remaining is a Violation.
            int n = r.readShort();
            if (n < 0 || n > r.available()) throw Violation("client description blob of " + n + " bytes");
            r.skip(n);
        }
        // Only the first description is logged.
        if (!_described) Log.Debug("[server] connection " + _conn.Id + (_isSecond ? " (second)" : "") + ": client " + Clip(client, 80) + " zoom " + zoom + " " + w + "x" + h);
        _described = true;
        // Pictures exist at zoom 1 to 4; anything else gets the nearest.
        _zoom = Math.Clamp(zoom, 1, 4);
        // The resource version tells a fresh client to download; only the main session and only before a login,
        // because the client answers it by showing the home screen.
        if (!_isSecond && Phase == SessionPhase.Connected && !_resourceVersionSent)
        {
            _resourceVersionSent = true;
            Send(Cmd.GET_IMAGE_SOURCE, Wire.Int(0, _server.World.ResourceVersion));
        }
    }

    /// <summary>Another connection logged in to this account: this one ends.</summary>
    internal void Kick(string text)
    {
        // The text is queued before the close, which allows up to 300 ms for it to reach the
        // client.
        Refuse(text);
        _ = _conn.FlushAndCloseAsync("account logged in elsewhere", TimeSpan.FromMilliseconds(300));
    }
}
