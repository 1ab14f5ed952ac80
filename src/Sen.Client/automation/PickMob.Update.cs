namespace Sen.Client;

public static partial class PickMob
{
    /// <summary>
    /// The farming hooks of a frame, called by the game screen right after the automation's own step: the go-back
    /// sequence (which also waits out its journey), then, while no journey and no go-back runs, one farming step.
    /// </summary>
    public static void UpdateFrame()
    {
        if (!ModFunc.GI().canUpdate) return;
        KeepSettings();
        UpdateSummary();
        UpdateGoBack();
        if (!AutoTravel.IsTravelRunning && !IsGoBackRunning) Update();
    }

    /// <summary>One farming step (beans, pick-up, the hunt).</summary>
    public static void Update() => PickMobController.Update();

    /// <summary>The auto-training timer item is running.</summary>
    public static bool IsAutoTraining()
    {
        foreach (var t in Controller.vItemTime)
            if (t.id == PickMobController.ID_ICON_ITEM_TDLT) return true;
        return false;
    }

    /// <summary>
    /// A monster of the map died: its death time ranks it for the wait at its spawn point, and its death count
    /// says when it will come back stronger (the tenth death).
    /// </summary>
    public static void NoteMobDeath(Mob m)
    {
        m.lastDie = mSystem.monoMillis();
        m.countDie = Math.Min(m.countDie + 1, 10);
    }

    /// <summary>A monster came back: after its tenth death the count starts again.</summary>
    public static void NoteMobLive(Mob m)
    {
        if (m.countDie >= 10) m.countDie = 0;
    }

    /// <summary>
    /// The hunt holds the focus itself: the game's own focus search would drop a target that a relocation put
    /// out of the view for a frame (the camera follows smoothly) and pick another one nearby.
    /// </summary>
    public static bool HoldsFocus() => (tanSat || tsPlayer) && ModFunc.GI().canUpdate && !AutoTravel.IsTravelRunning && !IsGoBackRunning;

    /// <summary>Back to a new session's state: the settings' start values, no step, no go-back, an empty trace.</summary>
    public static void ResetSession()
    {
        Char.automationHoldsFocus = HoldsFocus;
        ResetSettings();
        ForgetSettingsOwner();
        PickMobController.Reset();
        ResetGoBack();
        ResetSummary();
        FarmTrace.Reset();
    }
}
