using Clawfall.Engine;
using Clawfall.Engine.Content;
using Clawfall.Engine.Data;

namespace Clawfall.Game.UI;

/// <summary>
/// Each panel of the stack is made from its built-in template "UIPanel/{type}", whose root must hold the panel's
/// own component: checked before anything is played, rather than failing when the panel is first pushed. (A
/// broken template file is reported by the check's reading of every template already.)
/// </summary>
public sealed class PanelTemplateRule : IContentRule
{
    public IEnumerable<string> CheckContent(Runtime runtime)
    {
        foreach (var type in Enum.GetValues<UIPanelType>().Order())
        {
            var path = $"UIPanel/{type}";
            // A content folder without the panel (a designer's folder of scenes only) never pushes it.
            if (runtime.Assets.LoadResource<TemplateAsset>(path) is not { } template) continue;
            var built = runtime.Scenes.BuildTemplateInstance(template);
            try
            {
                var panel = built.GetComponent<BasePanel>();
                if (panel is null || panel.GetType().Name != type.ToString())
                    yield return $"{template.File}: $.components: the root must hold the {type} component{(panel is null ? ", and holds no panel" : $", not {panel.GetType().Name}")}";
            }
            finally
            {
                SceneObject.Destroy(built);
            }
        }
    }
}
