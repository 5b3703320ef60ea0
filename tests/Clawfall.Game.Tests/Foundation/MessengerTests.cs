/*
 * Exercises the static Messenger, which maps event names to typed handler lists and lives as a
 * component on a scene object named "Messenger". Each test starts a game of its own before
 * touching the bus, because the bus object is created among that game's roots, and disposes the
 * game at the end. Handlers write to a local list or counter, so the assertions can check who was
 * called, how often and in which order. The later tests cover changes made during a broadcast,
 * failing handlers and the loss of the bus when a scene is loaded.
 */
using CallBackDelegate;
using Clawfall.Engine;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.Tests.Foundation;

public sealed class MessengerTests
{
    sealed class Person(string name)
    {
        public string Name { get; } = name;
    }

    /// <summary>
    /// Two loadable scenes, so that going from A to B unloads whatever was created while A was
    /// current, the bus included.
    /// </summary>
    static readonly Dictionary<string, string> TwoScenes = new()
    {
        ["Scenes/A.json"] = "{\"objects\":[{\"name\":\"Ground\"}]}",
        ["Scenes/B.json"] = "{\"objects\":[{\"name\":\"Ground\"}]}",
    };

    [Fact]
    public void Broadcasting_with_nobody_listening_only_creates_the_bus_object()
    {
        using var game = FoundationGame.Start();
        // The game starts without roots, so the single root found later can only come from the
        // broadcasts.
        Assert.Empty(game.Runtime.Roots);

        Messenger.Broadcast(GameEvent.GameWin);
        // The second broadcast has to reuse the bus object; another one would make Assert.Single
        // fail.
        Messenger.Broadcast(GameEvent.GameWin);

        var root = Assert.Single(game.Runtime.Roots);
        Assert.Equal("Messenger", root.Name);
        Assert.NotNull(root.GetComponent<Messenger>());
        Assert.False(root.SurvivesSceneLoads);
    }

    [Fact]
    public void Handlers_run_in_adding_order_once_per_entry_and_removal_takes_the_last_equal_entry()
    {
        using var game = FoundationGame.Start();
        var calls = new List<string>();
        Callback first = () => calls.Add("first");
        Callback second = () => calls.Add("second");

        Messenger.AddListener(GameEvent.GameWin, first);
        Messenger.AddListener(GameEvent.GameWin, second);
        // Adding an equal handler again keeps a second entry instead of being ignored, so it is
        // called twice per broadcast.
        Messenger.AddListener(GameEvent.GameWin, first);
        Messenger.Broadcast(GameEvent.GameWin);
        Assert.Equal(["first", "second", "first"], calls);

        calls.Clear();
        // Of first, second, first the last equal entry goes, leaving first, second. Taking the
        // earliest one instead would leave second, first.
        Messenger.RemoveListener(GameEvent.GameWin, first);
        Messenger.Broadcast(GameEvent.GameWin);
        Assert.Equal(["first", "second"], calls);

        // Other names are untouched; removing from a name nobody listens to is harmless.
        calls.Clear();
        Messenger.RemoveListener(GameEvent.WaterDown, first);
        Messenger.Broadcast(GameEvent.GameFaild);
        Assert.Empty(calls);
    }

    [Fact]
    public void A_broadcast_reaches_only_handlers_of_its_own_arity_and_argument_types()
    {
        using var game = FoundationGame.Start();
        var calls = new List<string>();
        Messenger.AddListener<Person>(GameEvent.PlayerDead, p => calls.Add("dead " + p.Name));
        Messenger.AddListener<int, string>("Pair", (n, s) => calls.Add($"pair {n} {s}"));
        Messenger.AddListener<int, string, bool>("Triple", (n, s, b) => calls.Add($"triple {n} {s} {b}"));

        // Each of these four misses its handler without an exception: no argument, a string in
        // place of a Person, one argument too many, and the text "1" where an int is expected.
        Messenger.Broadcast(GameEvent.PlayerDead);
        Messenger.Broadcast(GameEvent.PlayerDead, "not a person");
        Messenger.Broadcast(GameEvent.PlayerDead, new Person("Ann"), 1);
        Messenger.Broadcast("Pair", "1", "x");
        Assert.Empty(calls);

        Messenger.Broadcast(GameEvent.PlayerDead, new Person("Ann"));
        Messenger.Broadcast("Pair", 1, "x");
        Messenger.Broadcast("Triple", 2, "y", true);
        Assert.Equal(["dead Ann", "pair 1 x", "triple 2 y True"], calls);
    }

    [Fact]
    public void A_handler_of_another_type_is_refused_until_the_last_handler_of_the_name_is_removed()
    {
        using var game = FoundationGame.Start();
        var calls = new List<string>();
        Callback<Person> onDead = p => calls.Add(p.Name);
        Callback plain = () => calls.Add("plain");
        Messenger.AddListener(GameEvent.PlayerDead, onDead);

        // The handlers already stored under a name fix its delegate type, and both adding and
        // removing check against it.
        var refused = Assert.Throws<ListenerTypeMismatchException>(() => Messenger.AddListener(GameEvent.PlayerDead, plain));
        Assert.Equal("Event \"PlayerDead\" holds handlers of type Callback<Person>; a handler of type Callback does not fit it.", refused.Message);
        Assert.Throws<ListenerTypeMismatchException>(() => Messenger.RemoveListener(GameEvent.PlayerDead, plain));

        // The refusals left the entry as it was.
        Messenger.Broadcast(GameEvent.PlayerDead, new Person("Bob"));
        Assert.Equal(["Bob"], calls);

        // Removing the last handler also frees the name from its delegate type, so the
        // parameterless handler is accepted on the next line.
        Messenger.RemoveListener(GameEvent.PlayerDead, onDead);
        Messenger.AddListener(GameEvent.PlayerDead, plain);
        Messenger.Broadcast(GameEvent.PlayerDead);
        Assert.Equal(["Bob", "plain"], calls);
    }

    [Fact]
    public void ClearAllDelegate_forgets_every_handler_and_every_handler_type()
    {
        using var game = FoundationGame.Start();
        var calls = 0;
        Messenger.AddListener<Person>(GameEvent.PlayerDead, _ => calls++);
        Messenger.AddListener(GameEvent.GameWin, () => calls++);

        Messenger.ClearAllDelegate();
        Messenger.Broadcast(GameEvent.PlayerDead, new Person("Cy"));
        Messenger.Broadcast(GameEvent.GameWin);
        Assert.Equal(0, calls);

        // This would throw ListenerTypeMismatchException if clearing had kept Callback<Person> as
        // the type for the name.
        Messenger.AddListener(GameEvent.PlayerDead, () => calls++);
        Messenger.Broadcast(GameEvent.PlayerDead);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_broadcast_works_on_the_list_it_began_with_and_inner_broadcasts_complete_first()
    {
        using var game = FoundationGame.Start();
        var calls = new List<string>();
        Callback late = () => calls.Add("late");
        Callback removed = () => calls.Add("removed");
        Messenger.AddListener(GameEvent.GameWin, () => calls.Add("win"));
        Messenger.AddListener<Person>(GameEvent.PlayerDead, p =>
        {
            calls.Add("dead " + p.Name);
            // Goes into the list that is being broadcast right now. The running broadcast keeps
            // the list it began with, so this handler is missing from the expected calls.
            Messenger.AddListener<Person>(GameEvent.PlayerDead, _ => calls.Add("added while running"));
            // Changes another name's list, which is not being broadcast, so the later GameFaild
            // broadcast reaches only "late".
            Messenger.RemoveListener(GameEvent.GameFaild, removed);
            // An inner broadcast runs to its end inside the handler, which puts "win" ahead of
            // "second".
            Messenger.Broadcast(GameEvent.GameWin);
        });
        Messenger.AddListener<Person>(GameEvent.PlayerDead, _ => calls.Add("second"));
        Messenger.AddListener(GameEvent.GameFaild, removed);
        Messenger.AddListener(GameEvent.GameFaild, late);

        Messenger.Broadcast(GameEvent.PlayerDead, new Person("Dee"));
        Assert.Equal(["dead Dee", "win", "second"], calls);

        calls.Clear();
        Messenger.Broadcast(GameEvent.GameFaild);
        Assert.Equal(["late"], calls);
    }

    [Fact]
    public void A_failing_handler_stops_the_broadcast_and_reaches_the_broadcaster()
    {
        using var game = FoundationGame.Start();
        var calls = new List<string>();
        Messenger.AddListener(GameEvent.GameWin, () => calls.Add("before"));
        Messenger.AddListener(GameEvent.GameWin, () => throw new InvalidOperationException("boom"));
        Messenger.AddListener(GameEvent.GameWin, () => calls.Add("after"));

        // Assert.Throws wants this exact exception type, so the handler's exception must arrive
        // unwrapped. "before" has run by then and "after" never does.
        Assert.Throws<InvalidOperationException>(() => Messenger.Broadcast(GameEvent.GameWin));
        Assert.Equal(["before"], calls);
    }

    [Fact]
    public void After_a_scene_load_the_bus_is_new_and_reaches_none_of_the_old_handlers()
    {
        using var game = FoundationGame.Start(TwoScenes);
        Assert.True(game.Runtime.LoadSceneNow("A"));
        var calls = new List<string>();
        Messenger.AddListener(GameEvent.GameWin, () => calls.Add("old win"));
        Messenger.AddListener<Person>(GameEvent.PlayerDead, _ => calls.Add("old dead"));
        // The reference is taken before the load, so the test can ask afterwards whether that
        // component still exists.
        var oldBus = game.Runtime.Find("Messenger")!.GetComponent<Messenger>();

        Assert.True(game.Runtime.LoadSceneNow("B"));
        Assert.False(oldBus.Exists());
        // Broadcasting right after the load must work without any set-up, although the previous
        // bus object is gone.
        Messenger.Broadcast(GameEvent.GameWin);
        Messenger.Broadcast(GameEvent.PlayerDead, new Person("Eve"));
        Assert.Empty(calls);

        // The fresh table takes another handler type under the same name.
        Messenger.AddListener(GameEvent.PlayerDead, () => calls.Add("new dead"));
        Messenger.Broadcast(GameEvent.PlayerDead);
        Assert.Equal(["new dead"], calls);
        Assert.NotSame(oldBus, game.Runtime.Find("Messenger")!.GetComponent<Messenger>());
    }
}
