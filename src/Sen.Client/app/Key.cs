namespace Sen.Client;

/// <summary>Keypad names used by the game screen's alert line.</summary>
public static class Key
{
    public static int NUM0 = 0, NUM1 = 1, NUM2 = 2, NUM3 = 3, NUM4 = 4, NUM5 = 5, NUM6 = 6, NUM7 = 7, NUM8 = 8, NUM9 = 9;
    public static int STAR = 10, BOUND = 11;
    public static int UP = 12, DOWN = 13, LEFT = 14, RIGHT = 15, FIRE = 16;
    public static int LEFT_SOFTKEY = 17, RIGHT_SOFTKEY = 18, CLEAR = 19, BACK = 20;

    /// <summary>PC mode moves the direction names onto the slots the desktop map uses.</summary>
    public static void mapKeyPC()
    {
        UP = 15;
        DOWN = 16;
        LEFT = 17;
        RIGHT = 18;
    }

    public static void reset()
    {
        NUM0 = 0; NUM1 = 1; NUM2 = 2; NUM3 = 3; NUM4 = 4; NUM5 = 5; NUM6 = 6; NUM7 = 7; NUM8 = 8; NUM9 = 9;
        STAR = 10; BOUND = 11; UP = 12; DOWN = 13; LEFT = 14; RIGHT = 15; FIRE = 16;
        LEFT_SOFTKEY = 17; RIGHT_SOFTKEY = 18; CLEAR = 19; BACK = 20;
    }
}
