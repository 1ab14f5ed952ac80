using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>The teachers: each skill the character knows can be raised one level at a time, for gold, once the
/// character's power reaches what that level asks for.</summary>
public sealed partial class Zone
{
    /// <summary>The "Học chiêu" entry: the next level of every skill the character knows, as a menu of its own.</summary>
    internal void OpenTeacher(Player p, ServerNpc npc)
    {
        var offers = new List<ServerMenuEntry>();
        foreach (var row in _server.World.SkillLadderOf(p.Race))
        {
            int known = -1;
            for (int i = 0; i < row.Count; i++)
                if (p.Skills.Contains(row[i].SkillId)) known = i;
            if (known < 0 || known + 1 >= row.Count) continue;
            var next = row[known + 1];
            var from = row[known];
            offers.Add(new ServerMenuEntry(next.Name + " cấp " + next.Level + " (" + next.Price + " vàng)")
            {
                Run = (z, who, at) => z.RaiseSkill(who, at, from, next),
            });
        }
        if (offers.Count == 0)
        {
            NpcSay(p, npc, "Cháu chưa có chiêu nào nâng được nữa. Làm nhiệm vụ để học chiêu mới nhé.");
            return;
        }
        SendNpcMenu(p, npc, "Cháu muốn luyện chiêu nào?", offers);
    }

    /// <summary>Raises a skill from one level to the next when the character may and can pay; otherwise the teacher says why.</summary>
    private void RaiseSkill(Player p, ServerNpc npc, SkillLevelOffer from, SkillLevelOffer to)
    {
        int at = -1;
        for (int i = 0; i < p.Skills.Count; i++)
            if (p.Skills[i] == from.SkillId) at = i;
        if (at < 0)
        {
            Refused(p, "skill raise to " + to.SkillId, "level " + from.SkillId + " not known");
            return;
        }
        if (p.Stats.Power < to.PowRequire)
        {
            NpcSay(p, npc, to.Name + " cấp " + to.Level + " cần " + to.PowRequire.ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("vi-VN")) + " sức mạnh. Luyện thêm đã nhé.");
            return;
        }
        var pay = p.Inventory.AddMoney(Money.Gold, -to.Price);
        if (!pay.Ok)
        {
            NpcSay(p, npc, "Cháu chưa đủ " + to.Price + " vàng để học.");
            return;
        }
        ClientSession.ApplyItems(_server, p, pay);
        var skills = p.Skills.ToArray();
        skills[at] = to.SkillId;
        p.Skills = skills;
        p.Client.Send(Cmd.SUB_COMMAND, SkillList(skills));
        Save(p);
        Log.Info("[zone " + Map.Id + "/" + Id + "] character " + p.CharId + " raised skill " + from.SkillId + " to " + to.SkillId);
        NpcSay(p, npc, to.Name + " đã lên cấp " + to.Level + "! Nhớ luyện tập thường xuyên.");
    }
}
