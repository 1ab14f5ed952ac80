using System.Text;

namespace Sen.Client;

public sealed class SkillOptionTemplate
{
    public int id;
    public string name = string.Empty;
}

/// <summary>An option of a skill level; its text is computed once.</summary>
public sealed class SkillOption
{
    public int param;
    public SkillOptionTemplate? optionTemplate;
    public string? optionString;

    public string getOptionString() =>
        optionString ??= (optionTemplate?.name ?? string.Empty).Replace("#", param.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
}

/// <summary>A character class with its skill templates.</summary>
public sealed class NClass
{
    public int classId;
    public string name = string.Empty;
    public SkillTemplate[] skillTemplates = [];
}

public sealed class SkillTemplate
{
    public sbyte id;
    public int classId;
    public string name = string.Empty;
    public int maxPoint;
    public int manaUseType;
    public int type;
    public int iconId;
    public string[] description = [];
    public Skill[] skills = [];
    public string damInfo = string.Empty;

    public bool isAttackSkill() => type == 1;
    public bool isBuffToPlayer() => type == 2;
    public bool isUseAlone() => type == 3;
    public bool isSkillSpec() => type == 4;
}

/// <summary>One level of a skill template.</summary>
public sealed class Skill
{
    public const int ATT_STAND = 0, ATT_FLY = 1;
    public const int SKILL_AUTO_USE = 0, SKILL_CLICK_USE_ATTACK = 1, SKILL_CLICK_USE_BUFF = 2, SKILL_CLICK_NPC = 3, SKILL_CLICK_LIVE = 4;

    public SkillTemplate? template;
    public short skillId;
    public int point;
    public long powRequire;
    public int coolDown;
    public long lastTimeUseThisSkill;
    public int dx;
    public int dy;
    public int maxFight;
    public int manaUse;
    public SkillOption[] options = [];
    public bool paintCanNotUseSkill;
    public short damage;
    public string moreInfo = string.Empty;
    public short price;
    public short curExp;

    /// <summary>Still cooling down at <paramref name="now"/> (monotonic ms); a skill never used is ready.</summary>
    public bool isCoolingDown(long now) => lastTimeUseThisSkill != 0 && now - lastTimeUseThisSkill < coolDown;

    /// <summary>The shortcut icon with the cooldown box over it; the box blinks while a refused use is pending.</summary>
    public void paint(int x, int y, mGraphics g)
    {
        if (template != null) SmallImage.drawSmallImage(g, template.iconId, x, y, 0, mGraphics.VCENTER | mGraphics.HCENTER);
        long now = mSystem.monoMillis();
        if (isCoolingDown(now) && coolDown > 0)
        {
            int h = (int)(20 * (now - lastTimeUseThisSkill) / coolDown);
            bool blink = paintCanNotUseSkill && GameCanvas.gameTick % 6 > 2;
            if (blink) g.setColor(0x0D613E);
            else g.setColor(0x333333, 0x3F / 255f);
            g.fillRect(x - 10, y - 10 + h, 20, 20 - h);
        }
        else paintCanNotUseSkill = false;
    }

    /// <summary>Progress in tenths of a percent: "MAX", "12%" or "12.5%".</summary>
    public string strCurExp()
    {
        if (curExp >= 1000) return "MAX";
        var sb = new StringBuilder();
        sb.Append(curExp / 10);
        if (curExp % 10 != 0) sb.Append('.').Append(Math.Abs(curExp % 10));
        return sb.Append('%').ToString();
    }

    /// <summary>The cool-down in seconds with up to two decimals: 1000 ms "1", 1500 ms "1.5", 1050 ms "1.05".</summary>
    public string strTimeReplay()
    {
        int s = coolDown / 1000, r = coolDown % 1000;
        if (r == 0) return s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (r % 100 == 0) return s + "." + (r / 100);
        int hundredths = r / 10;
        if (hundredths == 0) return s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s + "." + hundredths.ToString("00", System.Globalization.CultureInfo.InvariantCulture).TrimEnd('0');
    }
}

/// <summary>Every skill level by its global id.</summary>
public static class Skills
{
    public static Dictionary<short, Skill> skills = [];

    public static void add(Skill skill)
    {
        ArgumentNullException.ThrowIfNull(skill);
        skills[skill.skillId] = skill;
    }

    public static Skill? get(short skillId) => skills.GetValueOrDefault(skillId);
}
