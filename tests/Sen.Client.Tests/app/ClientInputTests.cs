/*
 * Runs the CLIENT_INPUT form without booting the shell: a built message goes to the Controller,
 * which makes a ClientInput the current dialog, and the answer is read back from a recording
 * session. Since no shell prepares the statics, the constructor sets the screen size, language and
 * session, and Dispose clears what would leak into the next test. Typed characters enter through
 * TField's static hook, so they land in whichever field has the focus.
 */
using Sen.Client.Tests.Protocol;
using Sen.Client.Tests.Render;

namespace Sen.Client.Tests.App;

/// <summary>The server's form (CLIENT_INPUT): typed into field by field, sent whole with OK, dropped by Close.</summary>
[Collection("ClientStatics")]
public sealed class ClientInputTests : IDisposable
{
    private readonly RecordingSession _net;

    public ClientInputTests()
    {
        TField.reset();
        // The half sizes are separate fields, so they must be kept in step with w and h by hand.
        GameCanvas.w = 320;
        GameCanvas.h = 240;
        GameCanvas.hw = 160;
        GameCanvas.hh = 120;
        mResources.loadLanguague(mResources.VIETNAM);
        (_net, _) = RecordingSession.Install();
    }

    /// <summary>
    /// xUnit calls this after each test, even a failed one, so an open dialog or the recording
    /// service does not reach the next test.
    /// </summary>
    public void Dispose()
    {
        GameCanvas.endDlg();
        TField.reset();
        mFont.ResetStatics();
        mResources.reset();
        Service.setInstance(null);
    }

    /// <summary>
    /// The format is the title, a byte with the number of fields, then a label and a type byte for
    /// each.
    /// </summary>
    private static Message Form(params (string label, int type)[] fields)
    {
        var w = new myWriter();
        w.writeUTF("Đổi tên nhân vật");
        w.writeByte(fields.Length);
        foreach (var (label, type) in fields)
        {
            w.writeUTF(label);
            w.writeByte(type);
        }
        return new Message(Cmd.CLIENT_INPUT, w.getData()!);
    }

    private static void Type(string s)
    {
        foreach (var c in s) TField.onCharTyped(c);
    }

    [Fact]
    public void Typing_goes_to_the_focused_field_tab_moves_on_and_ok_sends_every_field_in_order()
    {
        Controller.gI().onMessage(Form(("Tên mới", TField.INPUT_TYPE_ANY), ("Mã số", TField.INPUT_TYPE_NUMERIC)));
        var form = Assert.IsType<ClientInput>(GameCanvas.currentDialog);
        Type("Sen Hồng");
        // This key code moves the focus on, so the text typed next goes to the second field. That
        // field is numeric and drops the x: "12x3" becomes "123".
        form.keyPress(-26);
        Type("12x3");
        Assert.Equal(["Sen Hồng", "123"], form.texts());

        using (var scope = new RenderScope(320, 240))
        {
            // The fonts are reset and initialised inside the render scope, before the form paints
            // with them.
            mFont.ResetStatics();
            mFont.init();
            form.paint(scope.G);
            scope.R.SavePng(Path.Combine(AppContext.BaseDirectory, "client_input.png"));
            var f = form.fields[1];
            // Colour 0 in the middle of the second field would mean that nothing visible was
            // painted there.
            Assert.NotEqual(0, scope.R.GetRgb(f.x + f.width / 2, f.y + f.height / 2));
        }

        form.center!.performAction();
        Assert.Null(GameCanvas.currentDialog);
        var (cmd, data) = Assert.Single(_net.Sent);
        Assert.Equal(Cmd.CLIENT_INPUT, cmd);
        // The answer carries the number of fields and then their texts in form order, without
        // labels or types.
        var r = new myReader(data);
        Assert.Equal(2, r.readSByte());
        Assert.Equal(("Sen Hồng", "123"), (r.readUTF(), r.readUTF()));
    }

    [Fact]
    public void Close_sends_nothing_and_fields_past_the_sixth_are_answered_empty()
    {
        Controller.gI().onMessage(Form(("a", 0), ("b", 0)));
        var form = Assert.IsType<ClientInput>(GameCanvas.currentDialog);
        form.left!.performAction();
        Assert.Null(GameCanvas.currentDialog);
        Assert.Empty(_net.Sent);

        // Eight fields are asked for but only MaxFields can be edited. texts() still returns eight
        // entries, the rest empty, so the answer has as many as the server asked for. The "x"
        // needs no focus change: the first field has the focus from the start.
        Controller.gI().onMessage(Form([.. Enumerable.Range(0, 8).Select(i => ("f" + i, 0))]));
        form = Assert.IsType<ClientInput>(GameCanvas.currentDialog);
        Assert.Equal(ClientInput.MaxFields, form.fields.Length);
        Type("x");
        Assert.Equal(["x", "", "", "", "", "", "", ""], form.texts());
    }
}
