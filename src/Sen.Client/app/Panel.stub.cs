namespace Sen.Client;

// stub until the owning area lands
public class Panel
{
    public bool isShow;
    public bool isClose;
    public int W = 176;

    public void update() { }

    public void updateKey() { }

    public void paint(mGraphics g) { }

    public void hide() => isShow = false;
}
