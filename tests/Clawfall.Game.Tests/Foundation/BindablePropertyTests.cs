/*
 * Pins down how a BindableProperty notifies its two kinds of subscribers: those taking the old and
 * new value, and plain ones taking nothing. The tests record each call, often with the value read
 * at that moment, so the expected lists fix both the order of the calls and the point at which the
 * new value is stored. Each test builds its own property, so they share no state and can run in
 * any order.
 */
using Clawfall.Game.Foundation;

namespace Clawfall.Game.Tests.Foundation;

public sealed class BindablePropertyTests
{
    enum Mood { Calm, Angry }

    [Fact]
    public void A_change_tells_old_new_subscribers_first_with_the_old_value_then_the_others_with_the_new()
    {
        var level = new BindableProperty<int>(1);
        var seen = new List<string>();
        level.Subscribe((o, n) => seen.Add($"tt {o}->{n} reads {level.Value}"), isTrigger: false);
        level.Subscribe(() => seen.Add($"plain reads {level.Value}"), isTrigger: false);

        // Setting a value equal to the stored one is silent, so 1 over 1 must notify nobody.
        level.Value = 1;
        Assert.Empty(seen);

        // The store happens between the two groups: the old/new subscriber still reads 1, the
        // plain one already reads 2.
        level.Value = 2;
        Assert.Equal(["tt 1->2 reads 1", "plain reads 2"], seen);
        int asInt = level;
        Assert.Equal(2, asInt);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Subscribing_calls_only_the_new_subscriber_at_once_when_asked_to(bool isTrigger)
    {
        var dead = new BindableProperty<bool>(true);
        int earlier = 0, plain = 0;
        var oldNew = new List<(bool, bool)>();
        dead.Subscribe(() => earlier++, isTrigger: false);

        dead.Subscribe(() => plain++, isTrigger);
        dead.Subscribe((o, n) => oldNew.Add((o, n)), isTrigger);
        // A null handler has to be tolerated even when an immediate call is asked for; otherwise
        // this line would throw.
        dead.Subscribe((Action)null!, isTrigger);

        Assert.Equal(0, earlier);
        Assert.Equal(isTrigger ? 1 : 0, plain);
        Assert.Equal(isTrigger ? [(true, true)] : [], oldNew);

        dead.Value = false;
        // With the immediate call, plain has counted that call plus this change, which makes 2;
        // earlier has heard only the change.
        Assert.Equal((1, isTrigger ? 2 : 1), (earlier, plain));
        Assert.Equal((true, false), oldNew[^1]);
    }

    [Fact]
    public void A_subscriber_that_sets_the_value_again_runs_a_nested_notification_first()
    {
        var counter = new BindableProperty<int>();
        var seen = new List<string>();
        counter.Subscribe(() =>
        {
            seen.Add($"first reads {counter.Value}");
            if (counter.Value == 1) counter.Value = 2;
        }, isTrigger: false);
        counter.Subscribe(() => seen.Add($"second reads {counter.Value}"), isTrigger: false);

        // Setting 1 makes the first subscriber set 2, and that inner change notifies both
        // subscribers before the outer one resumes. The second subscriber therefore runs twice and
        // reads 2 both times, because it reads the live value.
        counter.Value = 1;

        Assert.Equal(["first reads 1", "first reads 2", "second reads 2", "second reads 2"], seen);
    }

    [Fact]
    public void A_subscriber_added_by_an_old_new_subscriber_hears_the_same_change()
    {
        var value = new BindableProperty<string?>(null);
        var seen = new List<string?>();
        // Plain subscribers are called after the old/new ones, so one added at this point is still
        // in time for the running change.
        value.Subscribe((_, _) => value.Subscribe(() => seen.Add(value.Value), isTrigger: false), isTrigger: false);

        value.Value = "set";

        Assert.Equal(["set"], seen);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 5)]
    public void A_failing_subscriber_stops_the_notification_and_decides_whether_the_value_was_stored(bool failInOldNew, int stored)
    {
        var value = new BindableProperty<int>(0);
        var laterCalls = 0;
        // An old/new subscriber throws before the store, leaving 0; a plain one throws after it,
        // leaving 5.
        if (failInOldNew) value.Subscribe((_, _) => throw new InvalidOperationException("tt"), isTrigger: false);
        else value.Subscribe(() => throw new InvalidOperationException("plain"), isTrigger: false);
        value.Subscribe(() => laterCalls++, isTrigger: false);

        Assert.Throws<InvalidOperationException>(() => value.Value = 5);

        Assert.Equal(stored, value.Value);
        Assert.Equal(0, laterCalls);
    }

    [Fact]
    public void UnSubscribe_and_Clear_stop_the_notifications_and_Clear_resets_silently()
    {
        var value = new BindableProperty<int>(3);
        var calls = new List<string>();
        Action plain = () => calls.Add("plain");
        Action<int, int> oldNew = (_, _) => calls.Add("tt");
        value.Subscribe(plain, isTrigger: false);
        value.Subscribe(plain, isTrigger: false);
        value.Subscribe(oldNew, isTrigger: false);

        // The same delegate was added twice and one removal takes one entry, so a single "plain"
        // is still heard.
        value.UnSubscribe(plain);
        value.Value = 4;
        Assert.Equal(["tt", "plain"], calls);

        calls.Clear();
        value.Clear();
        // Clear goes back to the type's default, 0, and not to the initial 3.
        Assert.Equal(0, value.Value);
        value.Value = 9;
        Assert.Empty(calls);
    }

    [Fact]
    public void ToString_writes_numbers_flags_enumerators_and_empty_references()
    {
        Assert.Equal("-42", new BindableProperty<int>(-42).ToString());
        Assert.Equal("True", new BindableProperty<bool>(true).ToString());
        Assert.Equal("False", new BindableProperty<bool>().ToString());
        Assert.Equal("Angry", new BindableProperty<Mood>(Mood.Angry).ToString());
        Assert.Equal("null", new BindableProperty<string?>().ToString());
        Assert.Equal("abc", new BindableProperty<string?>("abc").ToString());
        Assert.Equal("null", new BindableProperty<int?>().ToString());
    }
}
