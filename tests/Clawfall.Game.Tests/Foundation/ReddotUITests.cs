/*
 * Follows a red dot from the tree to the screen and back. ReddotUIRegister listens to its path in
 * the tree and hands the count to a RedDotUISlot, which writes the number and shows or hides the
 * dot; a click on the register changes the leaf's count in the tree. Each test starts a game with
 * the mail scene, opens it through MailScreen and then acts on the tree, the register or the slot.
 * The tree is reached through a static instance and outlives the scene, so elements have to take
 * their listeners off when they are destroyed.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Logging;
using Clawfall.Engine.UI;
using Clawfall.Game.Foundation;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Foundation;

public sealed class ReddotUITests
{
    // A mail button with its red dot (an image and the number below it), and the tree's per-frame driver.
    const string MailScene = """
        {"objects":[
          {"name":"Reddots","components":[{"type":"ReddotManangerUpdate"}]},
          {"name":"MailButton","components":[{"type":"ReddotUIRegister","Path":"Mail/System"}],"children":[
            {"name":"Dot","components":[{"type":"Image"},{"type":"RedDotUISlot"}],"children":[
              {"name":"Number","components":[{"type":"Text"}]}]}]}]}
        """;

    /// <summary>
    /// Loads the mail scene, lets one frame pass and keeps the components the tests need. Building
    /// another one loads the scene again, and the components held by the earlier one are then
    /// destroyed.
    /// </summary>
    sealed class MailScreen
    {
        public MailScreen(TestGame game)
        {
            Assert.True(game.Runtime.LoadSceneNow("Mail"));
            game.Step();
            var button = game.Runtime.Find("MailButton")!;
            Register = button.GetComponent<ReddotUIRegister>()!;
            Slot = button.GetComponentInChildren<RedDotUISlot>()!;
            Dot = game.Runtime.Find("MailButton/Dot")!.GetComponent<Image>()!;
            Number = game.Runtime.Find("MailButton/Dot/Number")!.GetComponent<Text>()!;
        }

        public ReddotUIRegister Register { get; }
        public RedDotUISlot Slot { get; }
        public Image Dot { get; }
        public Text Number { get; }
        public bool Shown => Dot.Enabled && Number.Enabled;
        /// <summary>
        /// Not the negation of Shown: if only the image or only the number is enabled, both
        /// properties are false, so a half-switched dot fails either assertion.
        /// </summary>
        public bool Hidden => !Dot.Enabled && !Number.Enabled;
    }

    static TestGame StartMail() => FoundationGame.Start(new Dictionary<string, string> { ["Scenes/Mail.json"] = MailScene });

    static void Click(ReddotUIRegister register, PointerButton button) =>
        register.OnPointerClick(new PointerClick(button, Vector2.Zero));

    [Fact]
    public void The_dot_starts_hidden_and_shows_the_path_s_count_once_it_is_positive()
    {
        using var game = StartMail();
        var mail = new MailScreen(game);
        Assert.True(mail.Hidden);

        // No frame is stepped here, as a leaf's listeners are called within ChangeValue.
        ReddotMananger.Instance.ChangeValue("Mail/System", 2);
        Assert.True(mail.Shown);
        Assert.Equal("2", mail.Number.Value);
        Assert.True(game.Log.Contains(LogLevel.Info, "红点刷新，路径:Mail/System,值:2"));

        ReddotMananger.Instance.ChangeValue("Mail/System", 0);
        Assert.True(mail.Hidden);
        // The text is rewritten even while the dot is hidden.
        Assert.Equal("0", mail.Number.Value);
    }

    [Fact]
    public void The_driver_in_the_scene_carries_a_leaf_s_count_up_one_level_per_frame()
    {
        using var game = StartMail();
        // Only the loaded scene matters, because it holds the ReddotManangerUpdate component that
        // drives the tree.
        _ = new MailScreen(game);

        ReddotMananger.Instance.ChangeValue("Mail/System", 4);
        Assert.Equal(0, ReddotMananger.Instance.GetValue("Mail"));
        // One frame runs one tree update, which brings the 4 from the leaf to its parent.
        game.Step();
        Assert.Equal(4, ReddotMananger.Instance.GetValue("Mail"));
    }

    [Theory]
    [InlineData(PointerButton.Primary, 2, 3)]
    [InlineData(PointerButton.Secondary, 2, 1)]
    [InlineData(PointerButton.Secondary, 0, 0)]
    [InlineData(PointerButton.Middle, 2, 2)]
    public void A_click_raises_or_lowers_the_leaf_s_count(PointerButton button, int before, int after)
    {
        using var game = StartMail();
        var mail = new MailScreen(game);
        ReddotMananger.Instance.ChangeValue("Mail/System", before);

        // The primary button adds one, the secondary takes one away but stops at 0, and the middle
        // one does nothing.
        Click(mail.Register, button);

        Assert.Equal(after, ReddotMananger.Instance.GetValue("Mail/System"));
        // The slot must agree with the tree, since the click's change comes back to it through the
        // path's listener.
        Assert.Equal(after, mail.Slot.Value);
    }

    [Fact]
    public void A_click_on_an_element_bound_to_an_inner_node_only_warns()
    {
        using var game = StartMail();
        var mail = new MailScreen(game);
        // Creating a child turns the bound node from a leaf into an inner node while the element
        // stays bound to it.
        ReddotMananger.Instance.ChangeValue("Mail/System/Urgent", 1);

        Click(mail.Register, PointerButton.Primary);

        Assert.Equal(0, ReddotMananger.Instance.GetValue("Mail/System"));
        Assert.True(game.Log.Contains(LogLevel.Warning, "不允许改变非叶子节点值：Mail/System"));
    }

    [Fact]
    public void The_slot_tells_its_subscribers_only_about_changes_but_always_rewrites_its_text()
    {
        using var game = StartMail();
        var mail = new MailScreen(game);
        var heard = new List<int>();
        mail.Slot.Subscribe(heard.Add);
        // Subscribing calls the new subscriber at once with the current value, here 0.
        Assert.Equal([0], heard);

        mail.Slot.Value = 2;
        // Spoils the text by hand, so that setting an equal value shows both halves of the rule:
        // the text is restored, but nobody is notified.
        mail.Number.Value = "stale";
        mail.Slot.Value = 2;

        Assert.Equal([0, 2], heard);
        Assert.Equal("2", mail.Number.Value);
        // This makes a new delegate, but delegates with the same target and method are equal, so
        // it matches the one subscribed above.
        mail.Slot.UnSubscribe(heard.Add);
        mail.Slot.Value = 5;
        Assert.Equal([0, 2], heard);
    }

    [Fact]
    public void An_element_gone_with_its_scene_no_longer_hears_its_path()
    {
        using var game = StartMail();
        var mail = new MailScreen(game);
        ReddotMananger.Instance.ChangeValue("Mail/System", 1);

        Assert.True(game.Runtime.LoadSceneNow("Empty"));
        Assert.False(mail.Register.Exists());
        ReddotMananger.Instance.ChangeValue("Mail/System", 6);

        Assert.DoesNotContain(game.Log.Messages(LogLevel.Info), m => m.Contains("值:6", StringComparison.Ordinal));
        // The destroyed slot can still be read as a plain object, and it keeps the last value it
        // heard.
        Assert.Equal(1, mail.Slot.Value);

        // The tree outlives the scene: a new mail screen hears the same path afresh.
        var again = new MailScreen(game);
        ReddotMananger.Instance.ChangeValue("Mail/System", 7);
        Assert.Equal("7", again.Number.Value);
        // Exactly one entry: a listener left over from the first screen would have logged the same
        // change again.
        Assert.Single(game.Log.Messages(LogLevel.Info), m => m.Contains("值:7", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_the_register_alone_also_takes_its_listener_off()
    {
        using var game = StartMail();
        var mail = new MailScreen(game);

        // Only the component goes; the button, dot and slot stay in the scene. The slot's 0
        // therefore shows that the listener is off, not that the slot is gone.
        Component.Destroy(mail.Register);
        ReddotMananger.Instance.ChangeValue("Mail/System", 3);

        Assert.Equal(0, mail.Slot.Value);
        Assert.True(mail.Hidden);
    }
}
