namespace Sen.Client;

// stub until the owning area lands
public partial class LoginScr
{
    public static bool isUpdateAll, isUpdateData, isUpdateMap, isUpdateSkill, isUpdateItem;
}
