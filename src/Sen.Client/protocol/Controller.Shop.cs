using Sen.Client.Platform;

namespace Sen.Client;

public sealed partial class Controller
{
    /// <summary>A shop opens: its tabs of goods with the prices the server set, shown in the panel.</summary>
    internal static void onShop(Message msg)
    {
        var r = msg.reader();
        int kind = r.readSByte();
        int tabs = r.readUnsignedByte();
        r.checkCount(tabs, 3);
        var result = new Panel.ShopTab[tabs];
        for (int t = 0; t < tabs; t++)
        {
            string title = r.readUTF().Replace('\n', ' ');
            if (kind == 2) r.readUnsignedByte();
            int n = r.readUnsignedByte();
            r.checkCount(n, 4);
            var items = new Item[n];
            for (int i = 0; i < n; i++)
            {
                short id = r.readShort();
                var it = new Item { templateId = id, template = ItemTemplates.get(id), quantity = 1, typeUI = Item.UI_WEAPON };
                Log.Debug("name " + i + " = " + (it.template?.name ?? "?") + " id templat= " + id);
                switch (kind)
                {
                    case 0:
                        it.buyCoin = r.readInt();
                        it.buyGold = r.readInt();
                        break;
                    case 1:
                        it.powerRequire = r.readLong();
                        break;
                    case 2:
                        it.itemId = r.readShort();
                        it.buyCoin = r.readInt();
                        it.buyGold = r.readInt();
                        it.buyType = r.readSByte();
                        it.quantity = r.readInt();
                        it.isMe = r.readSByte();
                        break;
                    case 3:
                        it.isBuySpec = true;
                        it.iconSpec = r.readShort();
                        it.buySpec = r.readInt();
                        break;
                    case 4:
                        it.reason = r.readUTF();
                        break;
                    case 8:
                        it.buyCoin = r.readInt();
                        it.buyGold = r.readInt();
                        it.quantity = r.readInt();
                        break;
                }
                int no = r.readUnsignedByte();
                r.checkCount(no, 3);
                var opts = new ItemOption[no];
                for (int k = 0; k < no; k++) opts[k] = new ItemOption(r.readUnsignedByte(), r.readUnsignedShort());
                it.itemOption = opts;
                it.newItem = r.readSByte() != 0;
                if (r.readSByte() == 1) it.setPartTemp(r.readShort(), r.readShort(), r.readShort(), r.readShort());
                items[i] = it;
            }
            result[t] = new Panel.ShopTab(title, items);
        }
        Panel.openShop(kind, result);
    }
}
