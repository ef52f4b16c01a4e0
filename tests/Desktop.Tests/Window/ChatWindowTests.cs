using System.Net.Sockets;
using System.Text;
using Mafia.Ui;
using OnlineGame.Socket;
using Project.Scripts.Chat;
using Project.Scripts.Core;
using Raylib_cs;

namespace Mafia.Desktop.Tests.Window;

/// <summary>The lobby chat through the real window: Enter sends and keeps the input, closing the chat sends nothing.</summary>
[Collection(WindowCollection.Name)]
public sealed class ChatWindowTests
{
    [Fact]
    public async Task Enter_sends_and_keeps_typing_in_the_input_and_closing_drops_a_half_typed_line()
    {
        using var server = new ScriptedGameServer();
        using var rig = new WindowRig("mafia-chat-", new AppSettings { Backend = new Uri("http://127.0.0.1:9"), GamePort = server.Port });
        var client = rig.Client;
        client.Start();
        rig.Frames(2);
        var connection = client.App.Services.Get<Connector>();
        connection.Connect();
        var accepted = Task.Run(server.Accept);
        Assert.True(rig.RunUntil(() => accepted.IsCompleted && connection.IsConnect(), 10), "the game link");
        using var peer = await accepted;

        // The chat page on top of whatever the menu shows.
        var page = client.App.Screens.Current!.Get<Page.Factory>().Create();
        client.App.Ui.Add(page.Node);
        rig.Frames(2);
        ClickOn(rig, page.input);
        Assert.True(rig.RunUntil(() => page.input.IsFocused, 3), "a click on the input focuses it");

        foreach (var c in "سلام") rig.TypeCharacter(c);
        Assert.True(rig.RunUntil(() => page.input.Text == "سلام", 3), $"typed \"{page.input.Text}\"");
        rig.Press(XTest.ReturnKey);
        Assert.StartsWith("ChatReceive&{\"id\":0,\"message\":\"سلام\"", await NextBlock(rig, peer));
        Assert.True(page.input.IsFocused, "the input keeps the focus after Enter");

        foreach (var c in "نیمه") rig.TypeCharacter(c);
        Assert.True(rig.RunUntil(() => page.input.Text == "نیمه", 3), $"typed \"{page.input.Text}\" after Enter");
        ClickOn(rig, page.Node.Get<Node>("Close"));
        Assert.True(rig.RunUntil(() => page.IsDestroyed, 3), "the close control closes the chat");

        // The next block the server reads is this marker: the half-typed line never went.
        connection.Sender.Send("CancelGame", "");
        Assert.Equal("CancelGame&", await NextBlock(rig, peer));
    }

    /// <summary>The next block but the chat's own history request; frames run on this thread until it is read, so the await only collects it.</summary>
    private static async Task<string> NextBlock(WindowRig rig, TcpClient peer)
    {
        while (true)
        {
            var read = Task.Run(() => ScriptedGameServer.ReadBlock(peer));
            Assert.True(rig.RunUntil(() => read.IsCompleted, 10), "a block to the game server");
            var block = Encoding.UTF8.GetString(await read).TrimEnd('\0');
            if (block != "GetLastChat&") return block;
        }
    }

    private static void ClickOn(WindowRig rig, Node node)
    {
        var position = Raylib.GetWindowPosition();
        var scale = rig.Client.Window.Space.Scale;
        var centre = System.Numerics.Vector2.Transform(node.Bounds.Center, node.WorldTransform);
        rig.X.MoveTo((int)(position.X + centre.X * scale), (int)(position.Y + centre.Y * scale));
        rig.Frames(2);
        rig.X.Button(down: true);
        rig.Frames(2);
        rig.X.Button(down: false);
        rig.Frames(2);
    }
}
