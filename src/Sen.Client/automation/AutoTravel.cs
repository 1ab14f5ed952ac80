namespace Sen.Client;

/// <summary>The switches of automatic travel and the capsule uses a graph build makes.</summary>
public static partial class AutoTravel
{
    /// <summary>A journey is running.</summary>
    public static bool IsTravelRunning;

    /// <summary>The transport panel lists journey destinations rather than a capsule's list.</summary>
    public static bool IsMapTransAsTravel;

    /// <summary>The next transport list from the server is shown to the user (false while a journey reads it).</summary>
    public static bool IsShowPanelMapTrans = true;

    public static bool IsUseCapsuleNormal = true;
    public static bool IsUseCapsuleVip = true;

    /// <summary>The map a capsule was last used from (−1 when none).</summary>
    public static int IdMapCapsuleReturn = -1;

    /// <summary>The rows of the last transport list the server sent (map names, as the server writes them).</summary>
    public static string[] MapTransNames = [];

    public static IReadOnlyList<string> CapsuleDestinations() => MapTransNames;

    public static void UseCapsuleNormal() => UseCapsule(TravelData.ID_ITEM_CAPSUAL_NORMAL);

    public static void UseCapsuleVip() => UseCapsule(TravelData.ID_ITEM_CAPSUAL_VIP);

    private static void UseCapsule(int template)
    {
        IsShowPanelMapTrans = false;
        Service.gI().useItem(0, 1, ModFunc.FindItemIndex(template), -1);
    }

    /// <summary>The travel hook of every frame: a step of the graph build, then a step of the journey.</summary>
    public static void Update()
    {
        var data = TravelData.GI();
        if (data.IsLoading) data.Update();
        if (IsTravelRunning) TravelController.Update();
    }

    /// <summary>
    /// The server sent a transport list: it is shown, unless a graph build asked for it with a capsule, in which
    /// case it is read as the capsule's destinations and the next list is shown again.
    /// </summary>
    public static void ShowPanelMapTrans(string[] maps, string[] planets)
    {
        MapTransNames = maps;
        IsMapTransAsTravel = false;
        if (!IsShowPanelMapTrans)
        {
            IsShowPanelMapTrans = true;
            return;
        }
        var panel = GameCanvas.panel;
        if (panel == null) return;
        panel.mapNames = maps;
        panel.planetNames = planets;
        panel.setTypeMapTrans();
        panel.show();
    }

    /// <summary>Back to the state of a new session.</summary>
    public static void Reset()
    {
        IsTravelRunning = IsMapTransAsTravel = false;
        IsShowPanelMapTrans = IsUseCapsuleNormal = IsUseCapsuleVip = true;
        IdMapCapsuleReturn = -1;
        MapTransNames = [];
        TravelController.IdMapEnd = -1;
        TravelData.Reset();
    }
}
