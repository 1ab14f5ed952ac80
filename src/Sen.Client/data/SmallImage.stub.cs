namespace Sen.Client;

// stub until the owning area lands
public partial class SmallImage
{
    public static IconRect[] smallImg = [];
}
