/*
 * Builds the named review sheets by laying the drawn frames out in labelled grids, calling the
 * same drawing methods that supply the pictures, so a change to a drawer shows up here without
 * further work.
 */
namespace Sen.Content;

/// <summary>The review sheets of the effect layer, the bosses, the radar cards and the crack-ball draw.</summary>
public static partial class ContactSheets
{
    /// <summary>
    /// The ToList calls draw the pictures while the list is being built. Weather kinds with no
    /// variants are left out, and particles are scaled by 2.
    /// </summary>
    static List<(string Name, Canvas Sheet)> EffectsLayerSheets() =>
    [
        ("fx", Grid("EFFECT LAYER (ID: FRAMES): SCENERY, TIMED, HOLDS, FIREWORKS, BOSS SKILLS",
            Scenery.Frames.OrderBy(k => k.Key).Select(k => ($"{k.Key}", Strip(Enumerable.Range(0, k.Value).Select(f => EffectsLayerArt.Frame(k.Key, f)).ToList()))).ToList(), 4)),
        ("weather", Grid("WEATHER PARTICLES (KIND: VARIANTS)",
            Enum.GetValues<WeatherKind>().Where(w => WeatherArt.Variants(w) > 0)
                .Select(w => ($"{(int)w} {w.ToString().ToUpperInvariant()}", Strip(Enumerable.Range(0, WeatherArt.Variants(w)).Select(v => WeatherArt.Particle(w, v).Scale(2)).ToList()))).ToList(), 5)),
        ("bosses", Grid("BOSSES: STAND STAND MOVE MOVE STRIKE STRIKE HURT",
            Bosses.All.Select(b => ($"{b.TemplateId} {Ascii(b.Name)} L{b.Level}", BossArt.Sheet(b))).ToList(), 1)),
        ("cards", Grid("RADAR CARDS (ID) AND CRACK BALLS",
            CardArt.IconDefs().Select(i => (i.Label.ToUpperInvariant(), i.Draw())).ToList(), 12)),
    ];
}
