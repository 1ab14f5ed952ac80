/*
 * Records requests as text: each method adds one entry to Sent, made of its own name and, for
 * most, the arguments separated by spaces.
 */
namespace Sen.Client;

// stub until the owning area lands
public partial class Service
{
    public static bool reciveFromMainSession;

    public void setClientType() => Sent.Add("setClientType");
    public void setClientType2() => Sent.Add("setClientType2");
    public void androidPack() => Sent.Add("androidPack");
    public void androidPack2() => Sent.Add("androidPack2");
    public void addFriend(string name) => Sent.Add("addFriend " + name);
    public void addPartyAccept(int charId) => Sent.Add("addPartyAccept " + charId);
    public void addPartyCancel(int charId) => Sent.Add("addPartyCancel " + charId);
    public void acceptPleaseParty(string name) => Sent.Add("acceptPleaseParty " + name);
    public void acceptInviteTrade(int playerMapId) => Sent.Add("acceptInviteTrade " + playerMapId);
    public void cancelInviteTrade() => Sent.Add("cancelInviteTrade");
    /// <summary>
    /// The ids are joined by commas and so stay one argument: 3 and 5 give "crystalCollectLock
    /// 3,5". A null array throws here.
    /// </summary>
    public void crystalCollectLock(int[] items) => Sent.Add("crystalCollectLock " + string.Join(",", items));
    public void menu(int npcId, int menuId, int optionId) => Sent.Add("menu " + npcId + " " + menuId + " " + optionId);
    public void menuId(short menuId) => Sent.Add("menuId " + menuId);
    /// <summary>
    /// The free text comes last, so spaces inside it cannot shift the menu id before it.
    /// </summary>
    public void textBoxId(short menuId, string str) => Sent.Add("textBoxId " + menuId + " " + str);
    public void changeName(string name, int id) => Sent.Add("changeName " + name + " " + id);
    /// <summary>
    /// The pass is left out of the entry, here and in the next two methods, so Sent shows only that
    /// the call was made.
    /// </summary>
    public void activeAccProtect(int pass) => Sent.Add("activeAccProtect");
    public void openLockAccProtect(int pass) => Sent.Add("openLockAccProtect");
    public void clearAccProtect(int pass) => Sent.Add("clearAccProtect");
}
