/*
 * Converts the engine UI's draw list into the host's own command records, appended in order to the
 * caller's list, which is not cleared first.
 */
using Clawfall.Engine;

namespace Clawfall.Desktop.Rendering;

/// <summary>Hands the engine UI's draw list to the painter, command for command.</summary>
internal sealed class ToolkitUi(Runtime runtime) : IUiCommandSource
{
    public void Collect(int viewportWidth, int viewportHeight, List<UiCommand> into)
    {
        var list = runtime.Ui.BuildDrawList();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Both enum casts go by number, not name, so reordering members on one side alone
            // would silently change shapes or alignment.
            into.Add(new UiCommand((UiCommandKind)c.Kind, new UiRect(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), c.Color,
                c.Rotation, c.CornerRadius, c.Text, c.FontSize, (UiTextAlign)c.Align, c.Bold, c.Picture));
        }
    }
}
