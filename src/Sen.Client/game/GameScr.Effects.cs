namespace Sen.Client;

/// <summary>The game screen's state of the scripted events, holds and scenes that the server drives.</summary>
public partial class GameScr
{
    /// <summary>The player is frozen (the screen-wide frost over the view's edge).</summary>
    public static bool isFreez;

    /// <summary>The progress of the scripted boss event (0..100).</summary>
    public static int titanPercent;

    /// <summary>Where the wish spirit was called: map, background, zone and point, and its other look.</summary>
    public static int mapRID = -1, bgRID = -1, zoneRID = -1, xR, yR;
    public static bool isSpiritAlt;

    /// <summary>Clears the scripted-event state (a new map, the start-up path, tests).</summary>
    public static void resetEffects()
    {
        isFreez = false;
        titanPercent = 0;
        mapRID = bgRID = zoneRID = -1;
        xR = yR = 0;
        isSpiritAlt = false;
        EffectsLayer.reset();
    }
}

/// <summary>The map's effect values reach the effect layer.</summary>
public sealed partial class GameScrHooks
{
    public override void addEffect(MapEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        EffecMn.addEff(new Effect(effect.id, effect.x, effect.y, effect.layer, effect.loop, effect.loopCount)
        {
            typeEff = effect.typeEff,
            indexFrom = effect.indexFrom,
            indexTo = effect.indexTo,
        });
    }

    public override void addBackgroundEffect(int type)
    {
        if (type is < BackgroudEffect.TYPE_RAIN or > BackgroudEffect.TYPE_FIREFLIES) return;
        BackgroudEffect.addEffect(new BackgroudEffect(type));
        // A map with rain has the sound of it.
        if (type == BackgroudEffect.TYPE_RAIN) Sound.setRain(true);
    }

    public override Mob createBoss(string kind, Mob plain) => BossMob.create(kind, plain);

    public override void showAppear() => Char.myCharz().show();
}

/// <summary>A character arriving with the appear effect.</summary>
public partial class Char
{
    public void show()
    {
        ServerEffect.addServerEffect(60, this, 1);
        ServerEffect.addServerEffect(109, this, 1);
    }
}

public partial class GameScr
{
    /// <summary>
    /// The wish spirit is called (map, background, zone, the caller and its point): the caller sees the scene and
    /// its panel closes; players in that map and zone see it too; elsewhere only the sky changes colour.
    /// </summary>
    public static void callWishSpirit(short map, short bg, int zone, int charId, short x, short y, bool alt)
    {
        mapRID = map;
        bgRID = bg;
        zoneRID = zone;
        xR = x;
        yR = y;
        isSpiritAlt = alt;
        if (charId == Char.myCharz().charID) EffectsLayer.activeSpiritEff(true);
        else if (TileMap.mapID == map && TileMap.zoneID == zone) EffectsLayer.activeSpiritEff(false);
        else if (mGraphics.zoomLevel > 1) doiMauTroi();
    }

    /// <summary>The sky takes the spirit's colour while it is called somewhere else.</summary>
    public static void doiMauTroi() => EffectsLayer.skyTinted = true;

    /// <summary>The wish spirit leaves.</summary>
    public static void endWishSpirit()
    {
        EffectsLayer.hideSpiritEff();
        isSpiritAlt = false;
    }
}
