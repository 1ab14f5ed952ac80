namespace Sen.Client;

// stub until the owning area lands
public class ChatPopup
{
    public static ChatPopup? serverChatPopUp, currentMultilineChatPopup;

    public void update() { }

    public void updateKey() { }

    public void paint(mGraphics g) { }
}
