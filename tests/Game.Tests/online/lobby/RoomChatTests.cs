/*
 * These tests drive the chat box of a custom room that a bot owns, with the game's player as its
 * second member. InBotsRoom sets the stage: the bot makes its room, the game boots and taps into
 * it, and the box is opened. From there a line takes one of two ways in: through the battle
 * server, sent by the bot or by taps on the screen, or straight onto the message bus through Say,
 * which needs no sender in the room. The test of the older emotion chat uses neither the room nor
 * the server and loads its own template over the hub.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Online.Lobby;

/// <summary>The room chat: lines through the battle server, shown as a bubble over the sender's slot and as a line
/// of the box; the box's sizes, its limit of lines and its emptiness on each showing; the emoji grid and the older
/// emotion chat.</summary>
[Trait("Uses", "servers")]
public sealed class RoomChatTests : LobbyTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the variable is set before a test body can
    /// start anything that reads it.
    /// </summary>
    public RoomChatTests() => ServerEnv["TESSERA_BATTLE_AUTO_START"] = "100";

    /// <summary>The game in a bot's custom room, the chat box open.</summary>
    (MultiPlayerJoinRoomHandler Room, BattleBot Bot) InBotsRoom(string install, BattleBot? bot = null)
    {
        // A caller passes its own bot when the login matters, as for a name and a picture;
        // otherwise a plain one is made. The room must exist before the game opens the list,
        // because the entry to tap is looked up by the made room's unique_id.
        bot ??= Bot("Chatty");
        var made = MadeBy(bot, "Chat room");
        BootToHub(install);
        var room = CustomMatch(OpenModeMenu());
        Tap(EntryOf(room, made.unique_id).SceneObject);
        // Two players in the view are the bot and the game's own player. The chat must also be
        // active in the hierarchy, or its Toggle could not be tapped next.
        WaitFor(() => room.CurrentRoom?.list_player_view?.Count == 2 && room.chatCharacter!.SceneObject.ActiveInHierarchy, "the bot's room");
        Assert.True(OnTop == nameof(Scenes.RoomPlayer), OnTop + ": " + MessageOnTop() + NoticeOnTop());
        Tap(room.chatCharacter!.SceneObject.Find("Toggle")!);
        // The flag alone is not enough: the border's tween must have ended too, so that the
        // controls of the box rest in place before a test taps them.
        WaitFor(() => room.chatCharacter.onShowChatBox && !room.chatCharacter.tweenBoderChat!.IsPlaying, "the box to open");
        return (room, bot);
    }

    [Fact]
    public void A_bots_line_is_a_bubble_over_its_slot_and_a_line_with_its_name_and_the_players_own_comes_back_once()
    {
        LocalServers.Ensure();
        var (room, bot) = InBotsRoom("chat", Bot("Robin Hale").Login("100002", "GB"));
        var chat = room.chatCharacter!;
        Assert.Empty(chat.Lines);

        bot.Send(new RequestChatRoom("Hi there"));
        WaitFor(() => chat.Lines.Count == 1, "the bot's line");
        var slot = room.listItemView[0];
        Assert.Equal(bot.Sid, slot.M_idPlayer);
        Assert.True(slot.itemChat!.SceneObject.ActiveSelf);
        Assert.Equal("Hi there", TextOf(slot.itemChat.lbContent));
        Assert.True(slot.chatAnm!.IsPlaying);
        var line = chat.Lines[0];
        // Side is also the index into the line's pairs of controls: 1 is another player's line and
        // 0 the player's own. The two sides mirror each other, with the text at x = 17 here and at
        // -17 for the own line below.
        Assert.Equal(1, line.Side);
        Assert.Equal("Robin Hale", TextOf(line.userChatName));
        Assert.Equal(17, line.contentChat[1]!.RectTransform!.AnchoredPosition.X);
        WaitFor(() => line.avatar!.Sprite != line.defaultAvatar, "the bot's picture");

        // the player's own line: sent, and shown once the room sends it back, on its own side
        var input = chat.inputText!;
        Tap(input.SceneObject);
        Fingers.Type("Hello room");
        Host.Step();
        Tap(chat.SceneObject.Find("Box/Send")!);
        // Sending clears the field at once, before the room has sent the line back.
        Assert.Equal("", input.Text);
        WaitFor(() => chat.Lines.Count == 2, "the own line back");
        // Twenty more frames give a second copy time to appear; a box that added the line both on
        // sending and on its return would hold three lines here.
        Host.Step(20);
        Assert.Equal(2, chat.Lines.Count);
        Assert.Equal(0, chat.Lines[1].Side);
        Assert.Equal(-17, chat.Lines[1].contentChat[0]!.RectTransform!.AnchoredPosition.X);
        Assert.Equal("Hello room", TextOf(chat.Lines[1].contentChat[0]));
        // The bot's room keeps its owner in slot 0, so the player's own bubble is over slot 1,
        // unlike quick match, where the player is in slot 0.
        Assert.True(room.listItemView[1].itemChat!.SceneObject.ActiveSelf);
        bot.Await<M_S_Chat_Room>(c => c.content == "Hello room");

        // an empty text is neither sent nor shown
        Tap(chat.SceneObject.Find("Box/Send")!);
        Host.Step(20);
        Assert.Equal(2, chat.Lines.Count);
        // a line over the server's cap is refused
        Assert.Equal(-101, bot.Request<ResponseChatRoom>(new RequestChatRoom(new string('x', 201)))!.result_code);

        // the room screen shown again: an empty box
        Tap(room.backNoMaking!);
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub");
        var again = CustomMatch(WaitForModeMenu(Hub));
        // After leaving, the session may hold no room; the first entry of the list is then the one
        // to enter.
        Tap(EntryOf(again, Session.Room?.unique_id ?? again.roomlist!.Rooms[0].unique_id).SceneObject);
        WaitFor(() => again.CurrentRoom?.list_player_view?.Count == 2 && again.chatCharacter!.SceneObject.ActiveInHierarchy, "the room again");
        Assert.Empty(again.chatCharacter!.Lines);
        Assert.Empty(Errors);
    }

    static M_S_Chat_Room Line(string sid, string text, string name = "Someone") =>
        new() { user_chat_sid = sid, content = text, user_id = "user-" + sid, user_name = name };

    void Say(M_S_Chat_Room? line)
    {
        // This goes past the server, so any sender id, an empty text or a null record can be
        // tried. The frame after it lets the bus deliver the message before the caller looks.
        MessageBus.Annouce(new Message(MessageBusType.Evt_Room_Chat, line));
        Host.Step();
    }

    [Fact]
    public void The_box_keeps_the_last_hundred_lines_and_trims_before_it_reads_the_line()
    {
        var (room, _) = InBotsRoom("flood");
        var chat = room.chatCharacter!;
        var content = chat.parent!;
        for (int i = 0; i < 300; i++) MessageBus.Annouce(new Message(MessageBusType.Evt_Room_Chat, Line("stranger", "line " + i)));
        WaitFor(() => MessageBus.QueuedCount == 0, "the lines to be delivered");
        Assert.Equal(100, chat.Lines.Count);
        Assert.Equal("line 200", TextOf(chat.Lines[0].contentChat[1]));
        Assert.Equal("line 299", TextOf(chat.Lines[^1].contentChat[1]));
        // the lines are pooled: no more objects than lines shown, the template and one given back
        Assert.True(content.ChildCount <= 102, content.ChildCount + " objects under the box");
        // a player in no slot: only the box, no bubble
        Assert.All(room.listItemView, s => Assert.False(s.itemChat!.SceneObject.ActiveSelf));
        // an empty line still takes the oldest away, and adds nothing
        Say(Line("stranger", ""));
        Assert.Equal(99, chat.Lines.Count);
        Assert.Equal("line 201", TextOf(chat.Lines[0].contentChat[1]));
        Say(null);
        Assert.Equal(99, chat.Lines.Count);
    }

    [Fact]
    public void Bubbles_and_lines_fit_their_text_up_to_their_widths()
    {
        var (room, bot) = InBotsRoom("sizes");
        var chat = room.chatCharacter!;
        var slot = room.listItemView[0];
        Say(Line(bot.Sid, "k"));
        var bubble = slot.itemChat!;
        var back = bubble.bg!.RectTransform!.SizeDelta;
        // A single letter would need far less room, so this checks the smallest size of the
        // bubble's background, 120 by 45.
        Assert.True(back.X >= 120 && back.Y >= 45, $"a one-letter bubble of {back}");

        var longText = string.Join(' ', Enumerable.Repeat("wrapping words", 12));
        Say(Line(bot.Sid, longText));
        var text = bubble.lbContent!.RectTransform!.SizeDelta;
        // Twelve copies of the phrase make 179 characters, too wide for one row. The text stops at
        // 233 wide and grows in height, and the background adds 17 each way, which makes it 250
        // wide.
        Assert.Equal(233, text.X);
        Assert.True(text.Y > 45, "the long bubble wraps to more lines");
        Assert.Equal(text + new Vector2(17, 17), bubble.bg.RectTransform!.SizeDelta);

        var line = chat.Lines[^1];
        var boxText = line.contentChat[1]!.RectTransform!.SizeDelta;
        // The box has its own, wider limit: 320 for the text, 354 with the border's 34. The row
        // takes the border's height, so a wrapped line gets the space it needs in the list.
        Assert.Equal(320, boxText.X);
        Assert.Equal(boxText + new Vector2(34, 34), line.contentChatBoder[1]!.RectTransform!.SizeDelta);
        Assert.Equal(line.contentChatBoder[1]!.RectTransform!.SizeDelta.Y, line.mineRect!.SizeDelta.Y);
        // a new line restarts the bubble's animation
        Host.Step(30);
        float before = slot.chatAnm!.ClipTime;
        Say(Line(bot.Sid, "again"));
        Assert.True(slot.chatAnm.ClipTime < before, "the bubble started over");
    }

    [Fact]
    public void The_emoji_grid_names_its_buttons_once_and_an_emoji_sends_nothing()
    {
        var (room, bot) = InBotsRoom("emoji");
        var chat = room.chatCharacter!;
        chat.onShowEmojiGrid = true;
        chat.OnCompletedTweenEmojiGrid();
        // The tween's end is called by hand to fill the grid, which is made active only further
        // down; inactive children must therefore be included.
        var items = chat.gridEmoji!.GetComponentsInChildren<EmojiItemGrid>(includeInactive: true);
        // Numbers start at 1 and have at least two digits: e01, e02 and so on.
        Assert.Equal(Enumerable.Range(1, items.Length).Select(n => "e" + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture)), items.Select(i => i.SceneObject.Name));
        Assert.All(items, i => Assert.NotNull(i.sp!.Sprite));
        chat.gridEmoji.SceneObject.SetActive(true);
        Tap(items[0].SceneObject);
        Host.Step(20);
        Assert.False(bot.Saw<M_S_Chat_Room>());
        Assert.Empty(chat.Lines);
    }

    [Fact]
    public void The_older_emotion_chat_takes_four_icons_and_sends_their_names_joined()
    {
        BootToHub("emotions", battleUrl: "http://127.0.0.1:9");
        var root = Template.Load("templates/online/older_emotion_chat").Instantiate();
        // A high sorting order puts this canvas over the hub, so the taps reach its icons.
        root.GetComponent<Canvas>()!.SortingOrder = 900;
        Host.Step(2);
        var bri = root.GetComponent<ChatControllerBri>()!;
        var icons = bri.table!.SceneObject.GetComponentsInChildren<ChatItem>().Where(i => i.SceneObject.ActiveSelf).ToList();
        Assert.Equal(Enumerable.Range(1, 8).Select(n => "e" + n), icons.Select(i => i.name));
        foreach (var i in icons.Take(5)) Tap(i.SceneObject);
        // Five icons were tapped, but the tray holds four, so e5 is left out.
        Assert.Equal(new[] { "e1", "e2", "e3", "e4" }, bri.Tray.Select(i => i.name));
        // A tap on an icon in the tray takes it out again; index 1 is e2, and the later ones move
        // up.
        Tap(bri.Tray[1].SceneObject);
        Assert.Equal(new[] { "e1", "e3", "e4" }, bri.Tray.Select(i => i.name));
        Tap(root.Find("Panel/Send")!);
        // Each name is followed by a semicolon, the last one too, and sending empties the tray.
        Assert.Equal("e1;e3;e4;", bri.LastSent);
        Assert.Empty(bri.Tray);
        Tap(root.Find("Panel/Close")!);
        Assert.False(bri.panel!.ActiveSelf);
    }
}
