using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Sen.Client;
using Char = Sen.Client.Char;

namespace Sen.Bench;

/// <summary>
/// The character panel on the busy map's data (fonts, icon sheets, item templates), headless at zoom 2, with 100
/// items in the bag and the worn row full: opening it on the bag tab, and painting it frame after frame.
/// </summary>
internal sealed class PanelScene
{
    private readonly WorldScene _world = new();
    public readonly Panel Panel = new();

    public PanelScene()
    {
        var me = Char.myCharz();
        var templates = ItemTemplates.itemTemplates.Values.Where(t => t.iconID >= 0).OrderBy(t => t.id).ToList();
        me.arrItemBody = new Item?[7];
        for (int i = 0; i < me.arrItemBody.Length; i++) me.arrItemBody[i] = Make(templates[i % templates.Count], 1);
        me.arrItemBag = new Item?[100];
        for (int i = 0; i < me.arrItemBag.Length; i++) me.arrItemBag[i] = Make(templates[(i * 7) % templates.Count], 1 + i % 40);
        me.xu = 123_456_789;
        me.luong = 4321;
        GameCanvas.panel = Panel;
        GameCanvas.menu = new Menu();
        Main.isPC = true;
    }

    private static Item Make(ItemTemplate t, int quantity) =>
        new() { templateId = t.id, template = t, quantity = quantity, itemOption = [new ItemOption(0, 12), new ItemOption(34, 2)] };

    /// <summary>The panel opens on the bag tab and slides in.</summary>
    public void Open()
    {
        Panel.hideNow();
        Panel.setTypeMain();
        Panel.show();
        Panel.switchTab(Panel.INVENTORY_TAB);
        Panel.selected = 0;
        Panel.sellectInventory = 3;
        Panel.inventoryGridSection = Panel.INVENTORY_SECTION_BAG;
        for (int i = 0; i < 40; i++) Panel.moveCamera();
    }

    /// <summary>One logic step and one paint of the panel (over a cleared frame); the list scrolls slowly.</summary>
    public void Frame()
    {
        GameCanvas.gameTick++;
        Panel.cmtoY = (GameCanvas.gameTick / 2) % Math.Max(1, Panel.cmyLim);
        Panel.update();
        _world.Renderer.BeginFrame(0);
        _world.G.reset();
        Panel.paint(_world.G);
        _world.Renderer.EndFrame();
    }
}

[MemoryDiagnoser]
public class PanelBench
{
    private PanelScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new PanelScene();
        _scene.Open();
        for (int i = 0; i < 200; i++) _scene.Frame();
    }

    [Benchmark]
    public void PaintBagTab() => _scene.Frame();

    [Benchmark]
    public void OpenOnBagTab() => _scene.Open();
}

/// <summary>`panel` command: the time to open the panel on a bag of 100 items, and each frame's paint cost and allocations.</summary>
public static class PanelFigures
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 3000;
        var scene = new PanelScene();
        var opens = new double[200];
        var sw = new Stopwatch();
        for (int i = 0; i < 50; i++) scene.Open();
        long open0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < opens.Length; i++)
        {
            sw.Restart();
            scene.Open();
            opens[i] = sw.Elapsed.TotalMilliseconds;
        }
        long openBytes = (GC.GetAllocatedBytesForCurrentThread() - open0) / opens.Length;
        for (int i = 0; i < 300; i++) scene.Frame();
        var times = new double[frames];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            scene.Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(opens);
        Array.Sort(times);
        Console.WriteLine($"panel open on the bag tab (7 worn, 100 in the bag): median {opens[opens.Length / 2]:F3} ms, {openBytes} bytes");
        Console.WriteLine($"panel bag tab paint (zoom 2, scrolling): median {times[frames / 2]:F3} ms, p99 {times[frames * 99 / 100]:F3} ms, " +
            $"{bytes / frames} bytes/frame over {frames} frames");
    }
}
