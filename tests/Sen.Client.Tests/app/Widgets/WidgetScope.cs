using Sen.Client.Platform;
using Sen.Client.Tests.Render;

namespace Sen.Client.Tests.App.Widgets;

/// <summary>Sounds the client asked for.</summary>
internal sealed class SpyAudio : IAudio
{
    public List<string> Played { get; } = [];
    public void PlaySound(string name, float volume = 1f) => Played.Add(name);
    public void PlayMusic(string path, bool loop) { }
    public void StopMusic() { }
    public void StopAll() { }
}

/// <summary>Counts the actions it is asked to perform.</summary>
internal sealed class SpyListener : IActionListener
{
    public List<(int id, object? p)> Performed { get; } = [];
    public void perform(int idAction, object? p) => Performed.Add((idAction, p));
}

/// <summary>
/// Clean client statics, a manual clock, a spy audio, the Vietnamese text table and a logical canvas size; with a
/// zoom the headless renderer and the fonts are set up as well, for frames.
/// </summary>
internal sealed class WidgetScope : IDisposable
{
    private readonly RenderScope? _render;
    private readonly IClock _clock;
    private readonly IAudio _audio;

    public ManualClock Clock { get; } = new();
    public SpyAudio Audio { get; } = new();

    public WidgetScope(int w = 320, int h = 240, int zoom = 0, bool fonts = false)
    {
        ShellReset.All();
        mResources.loadLanguague(0);
        _clock = Host.Clock;
        _audio = Host.Audio;
        Host.Clock = Clock;
        Host.Audio = Audio;
        Main.isPC = true;
        GameCanvas.w = w;
        GameCanvas.h = h;
        GameCanvas.hw = w / 2;
        GameCanvas.hh = h / 2;
        GameCanvas.isTouch = true;
        if (fonts && zoom == 0) zoom = 1;
        if (zoom > 0)
        {
            _render = new RenderScope(w * zoom, h * zoom, zoom, clearRgb: 0x4C6A3A);
            fonts = true;
        }
        if (fonts)
        {
            mFont.ResetStatics();
            mFont.init();
        }
    }

    public mGraphics G => _render!.G;
    public Sen.Client.Headless.SoftwareRenderer R => _render!.R;

    /// <summary>A scene behind the dialogs: a sky, a hill and a few tiles, so the half dimming shows.</summary>
    public void Backdrop()
    {
        var g = G;
        g.setColor(0x7EC8E3);
        g.fillRect(0, 0, GameCanvas.w, GameCanvas.h);
        g.setColor(0x5DA845);
        g.fillRect(0, GameCanvas.h * 2 / 3, GameCanvas.w, GameCanvas.h / 3);
        g.setColor(0x8A5A2E);
        for (int x = 0; x < GameCanvas.w; x += 48) g.fillRect(x, GameCanvas.h * 2 / 3 - 6, 24, 6);
    }

    public void Dispose()
    {
        mFont.ResetStatics();
        _render?.Dispose();
        Host.Clock = _clock;
        Host.Audio = _audio;
        ShellReset.All();
    }
}
