namespace Sen.Client;

// stub until the owning area lands
public partial class Char
{
    public static short[][] Arr_Head_2Fr = [[542, 543]];
}

// stub until the owning area lands
public partial class Mob
{
    public static MobTemplate[] arrMobTemplate = [];
}

// stub until the owning area lands
public partial class Npc
{
    public static NpcTemplate[] arrNpcTemplate = [];
}

// stub until the owning area lands
public partial class Waypoint
{
}
