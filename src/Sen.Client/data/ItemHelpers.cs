/*
 * Derives display texts, yes-or-no tests and copies from an item's fields, and texts from an
 * option's name pattern. The tests and texts change no state and accept an item without a
 * template. Option matching works on display ids, as the ItemOption constructor does, while
 * copying keeps both the sent id and the value already scaled. Numbers are written with the
 * invariant culture, so the device's language does not alter them.
 */
using System.Globalization;

namespace Sen.Client;

/// <summary>Texts and tests on an item instance used across the panels and shops.</summary>
public partial class Item
{
    /// <summary>True when an option's template has that id (ids 22 and 23 count as 6 and 7).</summary>
    public bool isHaveOption(int id)
    {
        if (itemOption == null) return false;
        foreach (var o in itemOption)
        {
            if (o == null) continue;
            // Without a resolved template the sent id is mapped instead, so an option sent as 22
            // still answers to 6, and not to 22.
            int tid = o.optionTemplate?.id ?? ItemOption.displayTemplateId(o.sourceTemplateId);
            if (tid == id) return true;
        }
        return false;
    }

    /// <summary>The highest upgrade level for the template's level.</summary>
    public int getUpMax()
    {
        // A missing template counts as level 0, which takes the default arm and gives 16, as
        // levels from 60 up do.
        int level = template?.level ?? 0;
        return level switch
        {
            >= 1 and <= 19 => 4,
            >= 20 and <= 39 => 8,
            >= 40 and <= 49 => 12,
            >= 50 and <= 59 => 14,
            _ => 16,
        };
    }

    public bool isUpMax() => upgrade == getUpMax();

    /// <summary>Worn on the body: types 0 to 5, 11, 23, 32, 35, 60, 61.</summary>
    public bool isTypeBody() => template?.type is >= 0 and <= 5 or 11 or 23 or 32 or 35 or 60 or 61;

    public string getLockstring() => isLock ? mResources.LOCKED : mResources.NOLOCK;

    public string getUpgradestring()
    {
        // NOUPGRADE marks an item that qualifies but is still at 0; NOTUPGRADE covers a missing
        // template, a level below 10 or a type above 9.
        if (template != null && template.level >= 10 && template.type <= 9)
            return upgrade != 0 ? string.Empty : mResources.NOUPGRADE;
        return mResources.NOTUPGRADE;
    }

    public string getPrice()
    {
        // Currency 3 changes only the label of the buyGold part; the coin part keeps its own.
        string gold = shopCurrency == 3 ? "Hồng ngọc" : mResources.LUONG;
        bool coin = buyCoin > 0, hasGold = buyGold > 0;
        if (!coin && !hasGold) return string.Empty;
        var ci = CultureInfo.InvariantCulture;
        if (coin && !hasGold) return buyCoin.ToString(ci) + mResources.XU;
        if (!coin) return buyGold.ToString(ci) + gold;
        // With buyCoin 500 and buyGold 20 this gives "500", the XU label, "/", "20" and the gold
        // label.
        return buyCoin.ToString(ci) + mResources.XU + "/" + buyGold.ToString(ci) + gold;
    }

    /// <summary>
    /// The bag, box and body values of the UI constants.
    /// </summary>
    public bool isTypeUIMe() => typeUI is 3 or 4 or 5;
    public bool isTypeUIShop() => typeUI is 2 or 6 or 8 or (>= 16 and <= 29);
    /// <summary>
    /// The shop set widened by 14, 15 and 32, the store, book and fashion values.
    /// </summary>
    public bool isTypeUIShopView() => typeUI is 2 or 6 or 8 or (>= 14 and <= 29) or 32;
    public bool isTypeUIShopLock() => typeUI is 7 or 9;
    public bool isTypeUIStore() => typeUI == 14;
    public bool isTypeUIBook() => typeUI == 15;
    public bool isTypeUIFashion() => typeUI == 32;

    /// <summary>A copy sharing the template, with its own copies of the options and the crystal bonuses.</summary>
    public Item clone()
    {
        var c = new Item
        {
            template = template,
            templateId = templateId,
            itemId = itemId,
            indexUI = indexUI,
            isLock = isLock,
            sys = sys,
            upgrade = upgrade,
            crystalStrengthenedMask = crystalStrengthenedMask,
            crystalBonuses = new Dictionary<int, long>(crystalBonuses),
            shopCurrency = shopCurrency,
            buyCoin = buyCoin,
            buyCoinLock = buyCoinLock,
            buyGold = buyGold,
            buyGoldLock = buyGoldLock,
            saleCoinLock = saleCoinLock,
            buySpec = buySpec,
            buyRuby = buyRuby,
            typeUI = typeUI,
            isExpires = isExpires,
            quantity = quantity,
        };
        if (itemOption != null)
        {
            // Same length as the source, so an empty slot stays null at its index, while the list
            // below leaves it out.
            c.itemOption = new ItemOption[itemOption.Length];
            c.options = new List<ItemOption>(itemOption.Length);
            for (int i = 0; i < itemOption.Length; i++)
            {
                var o = itemOption[i];
                if (o == null) continue;
                // Copied field by field because the constructor would scale again: id 22 sent with
                // 5 already holds 5000 and would become 5000000.
                var copy = new ItemOption { optionTemplate = o.optionTemplate, param = o.param, sourceTemplateId = o.sourceTemplateId };
                c.itemOption[i] = copy;
                // Array and list share this object, so a change made through one shows in the
                // other.
                c.options.Add(copy);
            }
        }
        return c;
    }
}

public partial class ItemOption
{
    /// <summary>
    /// An option without a template has an empty pattern, so the three texts below come out empty.
    /// </summary>
    private string Pattern => optionTemplate?.name ?? string.Empty;

    /// <summary>The template's name with every "#" replaced by the value.</summary>
    public string getOptionString() => Pattern.Replace("#", param.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>The name with "+#" removed.</summary>
    public string getOptionName() => Pattern.Replace("+#", string.Empty, StringComparison.Ordinal);

    /// <summary>The name with "$" removed.</summary>
    public string getOptiongColor() => Pattern.Replace("$", string.Empty, StringComparison.Ordinal);
}
