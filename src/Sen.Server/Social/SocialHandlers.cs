/*
 * Binds the clan, friend, enemy, ranking, achievement and duel commands to handlers that read the
 * payload fields in wire order and pass them on as plain values. Handlers that need the
 * character's wallet, bag or view go through OnPlayer, which supplies the zone and player; the
 * others call the social service straight from the session. An action or kind outside the known
 * cases ends in RefuseCommand. Reading always happens before the hand-over, so the zone callbacks
 * capture finished values and not the reader.
 */
using Sen.Client;

namespace Sen.Server;

/// <summary>The clan and social commands. Each only reads its payload; the social service and the zones apply the rules.</summary>
public sealed partial class ClientSession
{
    private SocialService Social => _server.Social;

    /// <summary>A social message for this session's client (from any thread: the connection queues it).</summary>
    internal void SendSocial(sbyte cmd, sbyte[] payload) => _conn.Send(cmd, payload);

    /// <summary>
    /// The handlers are static lambdas that capture nothing: the session and the reader come in as
    /// arguments, so one registration serves any session.
    /// </summary>
    internal static void RegisterSocial(CommandRegistrar t)
    {
        t.Add(Cmd.CLAN_CREATE_INFO, "CLAN_CREATE_INFO", Gate.InGame, static (s, r) =>
        {
            // The action decides the layout too: 1 and 3 read nothing more, while 2 and 4 read an
            // emblem and then a text.
            int action = r.readSByte();
            switch (action)
            {
                case 1:
                case 3:
                    s.Social.Emblems(s, s.CharId, action);
                    break;
                case 2:
                case 4:
                {
                    // Read unsigned, so emblem ids from 128 to 255 do not turn negative.
                    int emblem = r.readUnsignedByte();
                    string text = r.readUTF();
                    s.OnPlayer("CLAN_CREATE_INFO", (z, p) =>
                    {
                        // Only 2 and 4 get here, so "not 2" means a change to an existing clan.
                        if (action == 2) s.Social.Create(z, p, s, emblem, text);
                        else s.Social.ChangeEmblem(z, p, s, emblem, text);
                    });
                    break;
                }
                default:
                    s.RefuseCommand("CLAN_CREATE_INFO", "action " + action);
                    break;
            }
        });
        t.Add(Cmd.CLAN_SEARCH, "CLAN_SEARCH", Gate.InGame, static (s, r) => s.Social.Search(s, Clip(r.readUTF(), 40)));
        t.Add(Cmd.CLAN_MEMBER, "CLAN_MEMBER", Gate.InGame, static (s, r) => s.Social.Members(s, r.readInt()));
        t.Add(Cmd.CLAN_MESSAGE, "CLAN_MESSAGE", Gate.InGame, static (s, r) =>
        {
            // The kind must be read first, because the rest differs: text for 0, nothing for 1, a
            // clan id for 2.
            int kind = r.readSByte();
            switch (kind)
            {
                case 0: s.Social.Chat(s, s.CharId, r.readUTF()); break;
                case 1: s.Social.RequestDonation(s, s.CharId); break;
                case 2: s.Social.AskToJoin(s, s.CharId, r.readInt()); break;
                default: s.RefuseCommand("CLAN_MESSAGE", "kind " + kind); break;
            }
        });
        t.Add(Cmd.CLAN_DONATE, "CLAN_DONATE", Gate.InGame, static (s, r) => s.Social.Donate(s, s.CharId, r.readInt()));
        t.Add(Cmd.CLAN_JOIN, "CLAN_JOIN", Gate.InGame, static (s, r) =>
        {
            int id = r.readInt();
            int action = r.readSByte();
            // AnswerJoin treats anything but 0 as a refusal of the request, so other values have
            // to be stopped here.
            if (action is 0 or 1) s.Social.AnswerJoin(s, s.CharId, id, action);
            else s.RefuseCommand("CLAN_JOIN", "action " + action);
        });
        t.Add(Cmd.CLAN_REMOTE, "CLAN_REMOTE", Gate.InGame, static (s, r) =>
        {
            int id = r.readInt();
            // Signed on purpose: -1 asks for a removal, while 0 to 2 name a role.
            int role = r.readSByte();
            s.Social.Remote(s, s.CharId, id, role);
        });
        t.Add(Cmd.CLAN_LEAVE, "CLAN_LEAVE", Gate.InGame, static (s, _) => s.Social.Leave(s, s.CharId));
        t.Add(Cmd.CLAN_INVITE, "CLAN_INVITE", Gate.InGame, static (s, r) =>
        {
            int action = r.readSByte();
            switch (action)
            {
                case 0: s.Social.Invite(s, s.CharId, r.readInt()); break;
                case 1:
                case 2:
                {
                    // Accepting and declining carry the same fields, since a decline must match
                    // the open invitation as well.
                    int clan = r.readInt();
                    int code = r.readInt();
                    s.Social.AnswerInvite(s, s.CharId, action == 1, clan, code);
                    break;
                }
                default: s.RefuseCommand("CLAN_INVITE", "action " + action); break;
            }
        });
        // Needs only Gate.LoggedIn, where the other commands here need Gate.InGame.
        t.Add(Cmd.CLAN_IMAGE, "CLAN_IMAGE", Gate.LoggedIn, static (s, r) => s.Social.EmblemPicture(s, r.readUnsignedByte()));
        t.Add(Cmd.FRIEND, "FRIEND", Gate.InGame, static (s, r) =>
        {
            int action = r.readSByte();
            // The list request may come without an id. With fewer than four bytes left the id
            // becomes -1 instead of reading past the end.
            int id = r.available() >= 4 ? r.readInt() : -1;
            switch (action)
            {
                case 0: s.Social.FriendList(s, s.CharId); break;
                case 1:
                    if (s.FriendsOpen("FRIEND add")) s.Social.AddFriend(s, s.CharId, id);
                    break;
                case 2: s.Social.RemoveFriend(s, s.CharId, id); break;
                default: s.RefuseCommand("FRIEND", "action " + action); break;
            }
        });
        t.Add(Cmd.FRIEND_INVITE, "FRIEND_INVITE", Gate.InGame, static (s, r) =>
        {
            string name = Clip(r.readUTF(), 40);
            // AddFriend looks up by name whenever one is given, so the -1 only fills the id's
            // place.
            if (s.FriendsOpen("FRIEND_INVITE")) s.Social.AddFriend(s, s.CharId, -1, name);
        });
        t.Add(Cmd.ENEMY_LIST, "ENEMY_LIST", Gate.InGame, static (s, r) =>
        {
            int action = r.readSByte();
            int id = r.available() >= 4 ? r.readInt() : -1;
            switch (action)
            {
                case 0: s.Social.EnemyList(s, s.CharId); break;
                case 1: s.Social.FindEnemy(s, s.CharId, id); break;
                case 2: s.Social.RemoveEnemy(s, s.CharId, id); break;
                default: s.RefuseCommand("ENEMY_LIST", "action " + action); break;
            }
        });
        t.Add(Cmd.TOP, "TOP", Gate.InGame, static (s, r) =>
        {
            // Both fields are read and dropped: Top sends the same power ranking whatever was
            // asked.
            r.readUTF();
            r.readSByte();
            s.Social.Top(s);
        });
        t.Add(Cmd.ARCHIVEMENT, "ARCHIVEMENT", Gate.InGame, static (s, r) =>
        {
            // Signed, because a negative index asks for the whole list and 0 or more asks for one
            // reward.
            int index = r.readSByte();
            s.OnPlayer("ARCHIVEMENT", (z, p) => s.Social.Achievements(z, p, index));
        });
        t.Add(Cmd.PLAYER_MENU, "PLAYER_MENU", Gate.InGame, static (s, r) =>
        {
            int id = r.readInt();
            s.OnPlayer("PLAYER_MENU", (z, p) => SocialService.PlayerMenu(z, p, id));
        });
        t.Add(Cmd.PLAYER_VS_PLAYER, "PLAYER_VS_PLAYER", Gate.InGame, static (s, r) =>
        {
            int action = r.readSByte();
            int type = r.readSByte();
            int id = r.readInt();
            s.OnPlayer("PLAYER_VS_PLAYER", (z, p) => Duels.Handle(z, p, action, type, id));
        });
    }
}
