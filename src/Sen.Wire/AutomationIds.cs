namespace Sen.Client;

/// <summary>
/// The ids of the world's places, people and things that the automation layer acts on, named by what they are for.
/// The world's content is built around these values (its build fails when one of them goes missing), so the
/// automation and the server always agree; use these names instead of numbers.
/// </summary>
public static class AutomationIds
{
    /// <summary>The island where the crystal upgrader stands ("Đảo Hải Âu").</summary>
    public const int UpgradeIsland = 5;

    /// <summary>The crystal upgrader's NPC template: its menu opens the upgrade panel, and each upgrade asks for
    /// confirmation in a menu of this NPC (entry <see cref="UpgradeConfirm"/>); its text says "tối đa" when the item
    /// already has its most stars.</summary>
    public const int UpgradeNpc = 70;

    /// <summary>The entry of the upgrader's menu that opens the crystal upgrade panel.</summary>
    public const int UpgradeMenuOpen = 0;

    /// <summary>The entry of the confirmation menu that pays for and tries one more star.</summary>
    public const int UpgradeConfirm = 0;

    /// <summary>The item option whose parameter is the number of crystal stars an item has.</summary>
    public const int StarOption = 107;

    /// <summary>The map of the lucky-wheel NPC.</summary>
    public const int WheelMap = 45;

    /// <summary>The lucky-wheel NPC's template. Its entry <see cref="WheelMenu"/> leads to a menu whose entry
    /// <see cref="WheelSpin"/> opens the wheel and <see cref="WheelCollect"/> the chest the prizes go to.</summary>
    public const int WheelNpc = 19;

    public const int WheelMenu = 2, WheelSpin = 0, WheelCollect = 1;

    /// <summary>The gold bar: using one sells it for <see cref="GoldBarValue"/> gold.</summary>
    public const int GoldBar = 195;

    public const long GoldBarValue = 1_000_000;

    /// <summary>The gold amounts of the automation's loops in this world's economy: upgrade only above
    /// <see cref="UpgradeGoldFloor"/> (the dearest star costs a little less), sell gold bars while at most
    /// <see cref="GoldBarSellCeiling"/>, spin the wheel only above <see cref="WheelGoldFloor"/> (twenty spins).</summary>
    public const long UpgradeGoldFloor = 1_000_000, GoldBarSellCeiling = 6_000_000, WheelGoldFloor = 20_000;

    /// <summary>The golden teleport capsule (kept when used; the key C item).</summary>
    public const int Capsule = 194;

    /// <summary>The item the key T uses: the plain teleport capsule (spent on the trip).</summary>
    public const int KeyTItem = 193;

    /// <summary>The earrings that let a character fuse with its pet (PET_STATUS <see cref="PetFuse"/>), in the order
    /// the automation looks for them.</summary>
    public static readonly IReadOnlyList<int> Earrings = [196];

    /// <summary>The placeholder NPC template of the intrinsic menu that <c>speacialSkill(0)</c> opens (it stands in
    /// no map). Entry <see cref="IntrinsicReroll"/> asks for a new ability for gold; the question that follows is
    /// confirmed with entry <see cref="IntrinsicConfirm"/>.</summary>
    public const int IntrinsicNpc = 71;

    public const int IntrinsicReroll = 2, IntrinsicConfirm = 0;

    /// <summary>PET_STATUS orders.</summary>
    public const int PetFollow = 0, PetProtect = 1, PetAttack = 2, PetFuse = 3, PetGoHome = 4, PetUnfuse = 5;
}
