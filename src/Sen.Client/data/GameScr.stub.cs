/*
 * Static tables and world state shared across the client; the map entry code empties the
 * mob-attack and teleport lists and drops the magic tree before it builds a new map.
 */
namespace Sen.Client;

// stub until the owning area lands
public partial class GameScr
{
    public static sbyte vcData, vcMap, vcSkill, vcItem;
    public static sbyte vsData, vsMap, vsSkill, vsItem;
    public static bool isLoadAllData;
    /// <summary>
    /// Looked up by position: ItemOption takes entry i for display id i.
    /// </summary>
    public static ItemOptionTemplate[] iOptionTemplates = [];
    public static SkillOptionTemplate[] sOptionTemplates = [];
    public static NClass[] nClasss = [];
    public static DartInfo[] darts = [];
    public static Arrowpaint[] arrs = [];
    public static EffectCharPaint[] efs = [];
    public static Part[] parts = [];
    public static SkillPaint?[] sks = [];
    public static long[] exps = [];
    public static List<object> vMobAttack = [];
    public static Npc? magicTree;
    public static List<object> vTeleport = [];
}
