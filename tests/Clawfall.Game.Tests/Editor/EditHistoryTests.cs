using System.Numerics;
using Clawfall.Game.Editor;

namespace Clawfall.Game.Tests.Editor;

/// <summary>The editor's undo stack: every change taken back and done again in order, nothing lost on the way.</summary>
public class EditHistoryTests
{
    static EditHistory Fresh() => new(LevelDocument.NewLevel());

    static string Positions(EditHistory h) =>
        string.Join(" ", h.Current.Objects.Where(o => !o.IsFixed).Select(o => $"{o.Name}@{o.Position.X}"));

    [Fact]
    public void Undo_and_redo_walk_back_and_forth_through_the_changes_and_a_new_change_drops_what_was_undone()
    {
        var h = Fresh();
        h.Apply("place Killer", d => d.Objects.Add(PlacedObject.Of("Killer", "Killer", new Vector3(1f, 0f, 0f))));
        h.Apply("move Killer", d => d.Find("Killer")!.Position = new Vector3(2f, 0f, 0f));
        h.Apply("place Hostage", d => d.Objects.Add(PlacedObject.Of("Hostage", "Hostage", new Vector3(-3f, 0f, 0f))));
        Assert.Equal("Killer@2 Hostage@-3", Positions(h));

        Assert.True(h.Undo());
        Assert.Equal("Killer@2", Positions(h));
        Assert.True(h.Undo());
        Assert.Equal("Killer@1", Positions(h));
        Assert.Equal("move Killer", h.RedoName);
        Assert.True(h.Redo());
        Assert.Equal("Killer@2", Positions(h));

        // A change after an undo: what was undone cannot come back.
        h.Apply("delete Killer", d => d.Objects.RemoveAll(o => o.Name == "Killer"));
        Assert.False(h.CanRedo);
        Assert.False(h.Redo());
        Assert.Equal("", Positions(h));

        while (h.Undo()) { }
        Assert.Equal("", Positions(h));
        Assert.False(h.CanUndo);
        Assert.False(h.Dirty);
    }

    [Fact]
    public void A_change_that_changes_nothing_is_not_an_undo_step_and_an_undone_level_is_a_copy_not_the_same_object()
    {
        var h = Fresh();
        h.Apply("place Killer", d => d.Objects.Add(PlacedObject.Of("Killer", "Killer", Vector3.Zero)));
        Assert.False(h.Apply("move Killer", d => d.Find("Killer")!.Position = Vector3.Zero));
        Assert.Equal("place Killer", h.UndoName);

        // Changing the current level in place after an undo must not reach into the redo copy.
        var before = h.Current;
        h.Undo();
        before.Find("Killer")!.Name = "Changed";
        h.Redo();
        Assert.NotNull(h.Current.Find("Killer"));
    }

    [Fact]
    public void The_stack_keeps_the_last_changes_up_to_its_depth()
    {
        var h = Fresh();
        h.Apply("place Killer", d => d.Objects.Add(PlacedObject.Of("Killer", "Killer", Vector3.Zero)));
        for (int i = 1; i <= EditHistory.Depth + 5; i++)
        {
            float x = i * PlacedObject.Step;
            h.Apply($"move {i}", d => d.Find("Killer")!.Position = new Vector3(x, 0f, 0f));
        }
        int undone = 0;
        while (h.Undo()) undone++;
        // The oldest changes (the placing and the first five moves) are past the depth: undo stops at the level after move 5.
        Assert.Equal(EditHistory.Depth, undone);
        Assert.Equal(5 * PlacedObject.Step, h.Current.Find("Killer")!.Position.X);
    }
}
