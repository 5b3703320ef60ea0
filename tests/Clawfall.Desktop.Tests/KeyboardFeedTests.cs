/*
 * Checks how DesktopInput.FeedKeys turns one frame of keyboard state into an InputState. Each test
 * fills a FakeKeyboard by hand, feeds it and then asks the InputState what is pressed or held. One
 * call to FeedKeys stands for one frame, and the same InputState carries held keys from one call
 * to the next.
 */
using Clawfall.Desktop;
using Clawfall.Engine.Input;
using Raylib_cs;

namespace Clawfall.Desktop.Tests;

/// <summary>The window's keyboard as the game sees it: presses kept between frames, releases when the key is up.</summary>
public class KeyboardFeedTests
{
    /// <summary>
    /// Its three collections are independent, so a test can describe states such as a key that was
    /// queued but is already up again. Nothing is cleared between feeds; a test that plays several
    /// frames must empty them itself.
    /// </summary>
    sealed class FakeKeyboard : IKeyboard
    {
        public List<KeyboardKey> Queue { get; } = [];
        public HashSet<KeyboardKey> Down { get; } = [];
        public HashSet<KeyboardKey> Released { get; } = [];

        public IReadOnlyList<KeyboardKey> PressedSinceLastFrame() => Queue;
        public bool IsDown(KeyboardKey key) => Down.Contains(key);
        public bool WasReleased(KeyboardKey key) => Released.Contains(key);
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_pressed_in_the_next_frame_and_not_held()
    {
        var input = new InputState();
        var keyboard = new FakeKeyboard();
        // Space goes into the queue but not into Down, which is how a tap shorter than a frame
        // looks when it is polled.
        keyboard.Queue.Add(KeyboardKey.Space);

        DesktopInput.FeedKeys(input, keyboard);

        Assert.True(input.WasKeyPressed(Key.Space));
        Assert.False(input.IsKeyHeld(Key.Space));
    }

    [Fact]
    public void A_held_key_stays_held_until_it_comes_up_and_enter_stays_while_either_enter_is_down()
    {
        var input = new InputState();
        var keyboard = new FakeKeyboard();
        keyboard.Queue.AddRange([KeyboardKey.Right, KeyboardKey.Enter, KeyboardKey.KpEnter]);
        keyboard.Down.UnionWith([KeyboardKey.Right, KeyboardKey.Enter, KeyboardKey.KpEnter]);
        DesktopInput.FeedKeys(input, keyboard);
        Assert.True(input.IsKeyHeld(Key.Right) && input.IsKeyHeld(Key.Enter));

        // Enter comes up while KpEnter stays in Down. Both feed Key.Enter, so the release of one
        // must not end the hold.
        keyboard.Queue.Clear();
        keyboard.Down.Remove(KeyboardKey.Enter);
        keyboard.Released.Add(KeyboardKey.Enter);
        DesktopInput.FeedKeys(input, keyboard);
        Assert.True(input.IsKeyHeld(Key.Enter));
        Assert.True(input.IsKeyHeld(Key.Right));

        keyboard.Released.Clear();
        keyboard.Down.Clear();
        keyboard.Released.UnionWith([KeyboardKey.KpEnter, KeyboardKey.Right]);
        DesktopInput.FeedKeys(input, keyboard);
        Assert.False(input.IsKeyHeld(Key.Enter));
        Assert.False(input.IsKeyHeld(Key.Right));
    }

    [Fact]
    public void A_key_held_by_another_driver_is_not_let_go_by_a_keyboard_that_does_nothing()
    {
        var input = new InputState();
        input.PressKey(Key.Space);

        // Space is not in Down here, but not in Released either: a key that is merely up must not
        // end a hold.
        DesktopInput.FeedKeys(input, new FakeKeyboard());

        Assert.True(input.IsKeyHeld(Key.Space));
    }
}
