/*
 * Follows a trade between the player and a partner as the server reports it. Each GIAO_DICH
 * message holds one action byte, which decides what is read next and which GameScr or Panel method
 * is told. Only action 6 carries a larger body, the partner's gold and items. The partner's
 * acceptance comes separately, through onTradeAccept.
 */
using Sen.Client.Platform;

namespace Sen.Client;

public sealed partial class Controller
{
    /// <summary>GIAO_DICH: the trade between two players, told by the server step by step.</summary>
    internal static void onGiaoDich(Message msg)
    {
        var r = msg.reader();
        int action = r.readSByte();
        switch (action)
        {
            case 0:
                GameScr.giaodich(r.readInt());
                break;
            case 1:
                Panel.tradeOpened(r.readInt());
                break;
            case 2:
                Panel.tradeRemoved(r.readSByte());
                break;
            case 6:
            {
                long gold = r.readInt();
                int n = r.readSByte();
                // A negative count is treated as an empty offer. An item takes at least 7 bytes: 2
                // for the id, 4 for the quantity and 1 for the option count.
                r.checkCount(Math.Max(0, n), 7);
                var items = new Item?[Math.Max(0, n)];
                for (int i = 0; i < items.Length; i++)
                {
                    short id = r.readShort();
                    var it = new Item { templateId = id, template = ItemTemplates.get(id), quantity = r.readInt(), indexUI = i };
                    int no = r.readUnsignedByte();
                    r.checkCount(no, 3);
                    var opts = new ItemOption[no];
                    for (int k = 0; k < no; k++) opts[k] = new ItemOption(r.readUnsignedByte(), r.readUnsignedShort());
                    it.itemOption = opts;
                    items[i] = it;
                }
                // Two more sections follow the items and extend them, so they are read after the
                // whole array is filled, in this order.
                ItemRecord.readCrystalSection(r, items);
                ItemRecord.readLongItemOptions(r, items);
                Panel.tradePartnerOffer(gold, items.OfType<Item>().ToArray());
                break;
            }
            case 7:
                Panel.tradeEnded();
                break;
            default:
                Log.Debug("GIAO_DICH action " + action);
                break;
        }
    }

    /// <summary>TRADE_ACCEPT: the partner accepted; when I have too, the wait shows until the exchange is done.</summary>
    internal static void onTradeAccept(Message msg)
    {
        GameScr.typeTradeOrder = 2;
        // typeTrade holds the player's own side and typeTradeOrder the partner's; above 1 means
        // the player has accepted too.
        if (GameScr.typeTrade > 1) InfoDlg.showWait();
    }
}
